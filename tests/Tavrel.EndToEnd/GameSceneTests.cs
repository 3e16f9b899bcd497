using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>The authored game scene in the real window: the picture, steering with the mouse, and the music.</summary>
public class GameSceneTests(ITestOutputHelper output)
{
    private Frame Shot(GameWindow game, string label)
    {
        var frame = game.Screenshot(label);
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    [DesktopFact]
    public void TheGameSceneIsPortraitAndDrawn()
    {
        using var game = GameWindow.Start(nameof(TheGameSceneIsPortraitAndDrawn), ["--scene", "2"]);
        Thread.Sleep(500);
        var frame = Shot(game, "game");
        Assert.True(frame.Height > frame.Width, $"The window is {frame.Width}x{frame.Height}, not portrait.");
        int colours = frame.DistinctColours(0, 0, frame.Width, frame.Height);
        Assert.True(colours > 500, $"Only {colours} distinct colours: the backdrop and ship are not drawn.");
        Assert.InRange(Play.ShipAt(frame), frame.Width / 2 - 20, frame.Width / 2 + 20);
    }

    [DesktopTheory]
    [InlineData(500, 1)]
    [InlineData(40, -1)]
    public void HoldingTheMouseToOneSideMovesTheShipThatWay(int pointerX, int direction)
    {
        using var game = GameWindow.Start($"{nameof(HoldingTheMouseToOneSideMovesTheShipThatWay)}-{pointerX}", ["--scene", "2"]);
        game.Focus();
        Thread.Sleep(300);
        double before = Play.ShipAt(Shot(game, "before"));
        game.MoveMouse(pointerX, 700);
        game.MouseDown();
        Thread.Sleep(500);
        game.MouseUp();
        Thread.Sleep(200);
        double after = Play.ShipAt(Shot(game, "after"));

        double moved = after - before;
        output.WriteLine($"ship x {before:F1} -> {after:F1}");
        Assert.True(moved * direction > 60, $"The ship moved {moved:F1} px; expected a clear move {(direction > 0 ? "right" : "left")}.");
    }

    private float[] Record(GameWindow game, string label, int milliseconds)
    {
        Thread.Sleep(700); // past the stream's start-up
        var path = game.ArtifactPath(label, ".raw");
        using var recording = game.Sound!.Record(path);
        Thread.Sleep(milliseconds);
        var left = recording.Stop();
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}");
        return left;
    }

    [DesktopFact(sound: true)]
    public void TheMusicIsHeard()
    {
        using var game = GameWindow.Start(nameof(TheMusicIsHeard), ["--scene", "2"], withSound: true);
        var left = Record(game, "music", 3000);
        double rms = Recording.Rms(left.AsSpan(left.Length / 4));
        output.WriteLine($"rms {rms:F4}");
        Assert.True(rms > 0.02, $"The music is not heard: rms {rms:F4}.");
    }

    // With the music stored off, what is left is the guns' shots: heard while sound effects are on,
    // and nothing at all once they are off too, so the music itself is silent.
    [DesktopTheory(sound: true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void WithMusicStoredOffOnlyTheEffectsAreHeard(int sound, bool effectsHeard)
    {
        using var game = GameWindow.Start($"{nameof(WithMusicStoredOffOnlyTheEffectsAreHeard)}-{sound}", ["--scene", "2"], withSound: true,
            prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), $"{{\"Music\":0,\"Sound\":{sound}}}"));
        var left = Record(game, $"music-off-sound-{sound}", 3000);
        double rms = Recording.Rms(left.AsSpan(left.Length / 4));
        output.WriteLine($"rms {rms:F5}");
        if (effectsHeard) Assert.True(rms > 0.004, $"The shots are not heard with sound effects on: rms {rms:F5}.");
        else Assert.True(rms < 0.002, $"Something is still heard with music and effects off: rms {rms:F5}.");
    }
}
