using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>The sound card path: the mixer's output reaching a null sink, and a machine with no sound card.</summary>
public class SoundTests(ITestOutputHelper output)
{
    [DesktopFact(sound: true)]
    public void CheckSceneToneIsHeardOnTheSoundCard()
    {
        using var game = GameWindow.Start(nameof(CheckSceneToneIsHeardOnTheSoundCard), ["--test-card"], withSound: true);
        // The sound card opens after the first frame, so its line may come later.
        Assert.True(game.WaitForLog(l => l.Contains("Sound out at 48000 Hz", StringComparison.Ordinal), Wait.Ceiling),
            "The sound card was not opened at 48000 Hz: " + string.Join('\n', game.Log));
        var path = game.ArtifactPath("tone", ".raw");
        List<float[]>? tone;
        (int Blocks, int Unbroken) judged;
        using (var recording = game.Sound!.Record(path))
        {
            // Two seconds of the tone without a break, however long the machine takes to play them.
            tone = recording.WaitForUnbrokenSound(2 * Recording.SampleRate);
            judged = recording.Judged;
            recording.Stop();
        }
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}; {judged.Unbroken} of {judged.Blocks} blocks of 50 ms were unbroken tone");

        Assert.True(tone is not null, $"No two seconds of unbroken tone came in: {judged.Unbroken} of {judged.Blocks} blocks of 50 ms.");
        double rms = Recording.Rms(tone.SelectMany(b => b).ToArray());
        double pitch = Recording.Pitch(tone);
        output.WriteLine($"rms {rms:F3}, pitch {pitch:F1} Hz");
        // The tone is a 0.4-volume sine, RMS 0.4 / sqrt 2 = 0.283, if the mix reaches the card unchanged:
        // the card's own centre attenuation left in would take it to 0.19, a mix at another rate off the pitch.
        Assert.InRange(rms, 0.26, 0.30);
        Assert.InRange(pitch, Desktop.TestCard.ToneFrequency - 5, Desktop.TestCard.ToneFrequency + 5);
    }

    [DesktopFact]
    public void WithoutASoundCardTheGameRunsSilentAndSaysSoOnce()
    {
        using var game = GameWindow.Start(nameof(WithoutASoundCardTheGameRunsSilentAndSaysSoOnce), ["--test-card"]);
        game.Focus();
        var marker = ((byte)255, (byte)150, (byte)0);
        var before = game.ShotUntil("silent-before", f => f.Find(marker) is not null).Find(marker);
        game.KeyDown("Right");
        var after = game.ShotUntil("silent-after", f => f.Find(marker) is { } m && before is { } b && m.X > b.X + 20).Find(marker);
        game.KeyUp("Right");

        Assert.True(game.WaitForLog(l => l.Contains("runs silent", StringComparison.Ordinal), Wait.Ceiling), "The game never said it runs silent.");
        Assert.Single(game.Log, l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.False(game.HasExited);
        Assert.True(before is not null && after is not null && after.Value.X > before.Value.X + 20, "The game did not keep running without a sound card.");
    }
}
