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
        var path = game.ArtifactPath("tone", ".raw");
        float[] left;
        int? onset;
        using (var recording = game.Sound!.Record(path))
        {
            // Two seconds of the tone from where it is first heard, however long the machine takes.
            onset = recording.WaitForSound(2 * Recording.SampleRate);
            left = recording.Stop();
        }
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}; tone from sample {onset}");

        Assert.True(onset is not null, $"No two seconds of tone came in: {left.Length} samples were recorded.");
        // Skip the stream's and the recorder's start; judge the steady part.
        var steady = left.AsSpan(onset.Value + Recording.SampleRate / 2);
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
        var marker = ((byte)255, (byte)150, (byte)0);
        var before = game.ShotUntil("silent-before", f => f.Find(marker) is not null).Find(marker);
        game.KeyDown("Right");
        var after = game.ShotUntil("silent-after", f => f.Find(marker) is { } m && before is { } b && m.X > b.X + 20).Find(marker);
        game.KeyUp("Right");

        Assert.Single(game.Log, l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.False(game.HasExited);
        Assert.True(before is not null && after is not null && after.Value.X > before.Value.X + 20, "The game did not keep running without a sound card.");
    }
}
