using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>The authored game scene in the real window: the picture, steering with the mouse, and the music.</summary>
public class GameSceneTests(ITestOutputHelper output)
{
    [DesktopFact]
    public void TheGameSceneIsPortraitAndDrawn()
    {
        using var game = GameWindow.Start(nameof(TheGameSceneIsPortraitAndDrawn), ["--scene", "2"]);
        var frame = ShotUntil(game, "game", f => f.DistinctColours(0, 0, f.Width, f.Height) > 500 && Play.ShipX(f) is not null);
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
        double before = Play.ShipAt(ShotUntil(game, "before", f => Play.ShipX(f) is not null));
        double after = Play.ShipAt(Keep(game.HoldUntil(pointerX, 700, "after", f => Play.ShipX(f) is { } x && (x - before) * direction > 60)));

        double moved = after - before;
        output.WriteLine($"ship x {before:F1} -> {after:F1}");
        Assert.True(moved * direction > 60, $"The ship moved {moved:F1} px; expected a clear move {(direction > 0 ? "right" : "left")}.");
    }

    /// <summary>
    /// The backdrop drawn at its own texel size and magnified into the view looks as it does drawn at
    /// the view's size: on the same frame the two differ far less than that frame does from itself
    /// moved by one pixel (so a backdrop shifted, flipped or wrongly scaled fails). The bloom's own
    /// difference is printed beside, as the yardstick the figures quote.
    /// </summary>
    [DesktopFact]
    public void The_backdrop_magnified_from_its_texel_size_looks_as_drawn_at_the_view_size()
    {
        const string name = nameof(The_backdrop_magnified_from_its_texel_size_looks_as_drawn_at_the_view_size);
        var folder = Path.Combine(Tools.ArtifactsDir, name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        using var game = GameWindow.Start(name, ["--scene", "2", "--frame-stats", "300", "--frame-capture", folder]);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        Frame Read(string capture)
        {
            var png = Path.Combine(folder, capture + ".png");
            var ppm = Path.ChangeExtension(png, ".ppm");
            var (code, said) = Child.Run(Tools.Require(Tools.Convert), [png, "-depth", "8", "ppm:" + ppm]);
            Assert.True(code == 0, $"convert {png}: {said}");
            return Frame.FromPpm(File.ReadAllBytes(ppm), png);
        }
        var shipped = Read("world");
        var full = Read("full-backdrop");
        double change = shipped.RmsDifference(full);
        double withoutBloom = Read("world-no-bloom").RmsDifference(Read("full-backdrop-no-bloom"));
        double bloom = full.RmsDifference(Read("full-backdrop-no-bloom"));
        double moved = Math.Min(full.RmsDifference(full, 1, 0), full.RmsDifference(full, 0, 1));
        output.WriteLine($"captures: {folder}; RMS difference {change:P2} (without bloom {withoutBloom:P2}); the bloom's own {bloom:P2}, the frame moved a pixel {moved:P2}");
        // Half a pixel's move: the captured frame sets the scale (0.55 % against 1.6-3.0 % seen), and a
        // backdrop off by a texel differs by more than a whole pixel's move.
        Assert.True(change < moved / 2 && withoutBloom < moved / 2,
            $"The magnified backdrop differs by {change:P2} (without bloom {withoutBloom:P2}), against {moved:P2} for the frame moved a pixel.");
    }

    private Frame ShotUntil(GameWindow game, string label, Func<Frame, bool> condition) => Keep(game.ShotUntil(label, condition));

    private Frame Keep(Frame frame)
    {
        output.WriteLine($"screenshot: {frame.Path}");
        return frame;
    }

    /// <summary>Records until it holds the given seconds of the sink's output, however long that takes to come in.</summary>
    private float[] Record(GameWindow game, string label, double seconds)
    {
        var path = game.ArtifactPath(label, ".raw");
        using var recording = game.Sound!.Record(path);
        int wanted = (int)(seconds * Recording.SampleRate);
        Assert.True(recording.WaitForSamples(wanted), $"Only {recording.Count} of {wanted} samples came in.");
        var left = recording.Stop();
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}");
        return left;
    }

    [DesktopFact(sound: true)]
    public void TheMusicIsHeard()
    {
        using var game = GameWindow.Start(nameof(TheMusicIsHeard), ["--scene", "2"], withSound: true);
        var left = Record(game, "music", 3);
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
        var left = Record(game, $"music-off-sound-{sound}", 3);
        double rms = Recording.Rms(left.AsSpan(left.Length / 4));
        output.WriteLine($"rms {rms:F5}");
        if (effectsHeard) Assert.True(rms > 0.004, $"The shots are not heard with sound effects on: rms {rms:F5}.");
        else Assert.True(rms < 0.002, $"Something is still heard with music and effects off: rms {rms:F5}.");
    }
}
