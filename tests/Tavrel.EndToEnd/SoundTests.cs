using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>The sound card path: the mixer's output reaching a null sink, and a machine with no sound card.</summary>
public class SoundTests(ITestOutputHelper output)
{
    [DesktopFact(sound: true)]
    public void CheckSceneToneIsHeardOnTheSoundCard()
    {
        using var game = GameWindow.Start(nameof(CheckSceneToneIsHeardOnTheSoundCard), ["--test-card"], withSound: true);
        Assert.Contains(game.Log, l => l.Contains("Sound out at 48000 Hz", StringComparison.Ordinal));
        Thread.Sleep(500); // past the stream's start-up
        var path = game.ArtifactPath("tone", ".raw");
        float[] left;
        using (var recording = game.Sound!.Record(path))
        {
            Thread.Sleep(2000);
            left = recording.Stop();
        }
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}");

        Assert.True(left.Length > Recording.SampleRate, $"Only {left.Length} samples were recorded.");
        // Skip the recorder's own start; judge the steady part.
        var steady = left.AsSpan(left.Length / 4);
        double rms = Recording.Rms(steady);
        double pitch = Recording.ZeroCrossingFrequency(steady);
        output.WriteLine($"rms {rms:F3}, pitch {pitch:F1} Hz");
        // The tone is a 0.4-volume sine, RMS 0.4 / sqrt 2 = 0.283, if the mix reaches the card unchanged:
        // gaps from underruns, or the card's own centre attenuation left in, would take it below 0.26.
        Assert.InRange(rms, 0.26, 0.30);
        Assert.InRange(pitch, Desktop.TestCard.ToneFrequency - 5, Desktop.TestCard.ToneFrequency + 5);
    }

    [DesktopFact]
    public void WithoutASoundCardTheGameRunsSilentAndSaysSoOnce()
    {
        using var game = GameWindow.Start(nameof(WithoutASoundCardTheGameRunsSilentAndSaysSoOnce), ["--test-card"]);
        game.Focus();
        var before = game.Screenshot("silent-before").Find(((byte)255, (byte)150, (byte)0));
        game.KeyDown("Right");
        Thread.Sleep(300);
        game.KeyUp("Right");
        Thread.Sleep(200);
        var after = game.Screenshot("silent-after").Find(((byte)255, (byte)150, (byte)0));

        Assert.Single(game.Log, l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.False(game.HasExited);
        Assert.True(before is not null && after is not null && after.Value.X > before.Value.X + 20, "The game did not keep running without a sound card.");
    }
}
