using Xunit.Abstractions;

namespace Tavrel.EndToEnd;

/// <summary>The sound a player hears through a sound card (a null sink): the mix's ceiling and the interface clicks.</summary>
public class MixTests(ITestOutputHelper output)
{
    /// <summary>-1 dBFS, plus one step of the card's 16-bit samples.</summary>
    private const float Ceiling = 0.891251f + 1f / 32768f;

    [DesktopFact(sound: true)]
    public void A_run_heard_on_the_sound_card_peaks_at_or_under_minus_1_dBFS()
    {
        using var game = Play.StartGuestRun(nameof(A_run_heard_on_the_sound_card_peaks_at_or_under_minus_1_dBFS), withSound: true);
        var path = game.ArtifactPath("run", ".raw");
        float[] left;
        int wanted = 12 * Recording.SampleRate;
        using (var recording = game.Sound!.Record(path))
        {
            // Steer across the field and back until twelve seconds are in: shots, hits and deaths over the music.
            var deadline = DateTime.UtcNow + Wait.Ceiling;
            for (int i = 0; recording.Count < wanted && !game.HasExited && DateTime.UtcNow < deadline; i++) game.Hold(i % 2 == 0 ? 60 : 480, 880, 400);
            left = recording.Stop();
        }
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}");
        Assert.True(left.Length >= wanted, $"Only {left.Length} of {wanted} samples were recorded.");

        float peak = 0;
        int atFullScale = 0;
        foreach (var s in left)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            if (MathF.Abs(s) >= 0.999f) atFullScale++;
        }
        double rms = Recording.Rms(left);
        output.WriteLine($"peak {20 * Math.Log10(peak):F2} dBFS, rms {20 * Math.Log10(rms):F1} dBFS, {atFullScale} samples at full scale");
        Assert.True(peak <= Ceiling, $"peak {20 * Math.Log10(peak):F2} dBFS");
        Assert.True(rms > 0.02, $"the run is nearly silent: rms {rms:F4}"); // a mute mix would pass the ceiling too
    }

    [DesktopFact(sound: true)]
    public void A_click_on_the_menu_is_heard_over_the_screens_music()
    {
        using var game = Play.StartGuestRun(nameof(A_click_on_the_menu_is_heard_over_the_screens_music), toGame: false, withSound: true);
        var path = game.ArtifactPath("menu-click", ".raw");
        float[] left;
        int clickedAt;
        using (var recording = game.Sound!.Record(path))
        {
            Assert.True(recording.WaitForSamples(2 * Recording.SampleRate), $"Only {recording.Count} samples of the music came in.");
            clickedAt = recording.Count;
            game.Press(Play.LogOutButton); // a guest's SIGN IN: back to the login, the music plays on
            Assert.True(game.WaitForLog("Scene 0 (Login) loaded", Play.SceneLoad), "the menu's button did not answer");
            recording.WaitForSamples(clickedAt + Recording.SampleRate * 3 / 2);
            left = recording.Stop();
        }
        output.WriteLine($"recording (s16le, 48 kHz, stereo): {path}");
        Assert.True(left.Length > clickedAt + Recording.SampleRate, $"Only {left.Length} samples were recorded.");

        // The click is a short bright burst: find the loudest 5 ms after the press and compare it
        // with the music's typical 5 ms before it.
        const int window = 240;
        var before = Windows(left.AsSpan(Recording.SampleRate / 2, clickedAt - Recording.SampleRate / 2), window);
        var after = Windows(left.AsSpan(clickedAt), window);
        double music = before.Order().ElementAt(before.Count / 2);
        double click = after.Max();
        output.WriteLine($"music {20 * Math.Log10(music + 1e-9):F1} dBFS, loudest 5 ms after the press {20 * Math.Log10(click + 1e-9):F1} dBFS");
        Assert.True(music > 0.002, "the menu is silent: no screens' music");
        Assert.True(click > 4 * music, "the click is not heard over the music");
    }

    private static List<double> Windows(ReadOnlySpan<float> samples, int window)
    {
        var rms = new List<double>();
        for (int start = 0; start + window <= samples.Length; start += window) rms.Add(Recording.Rms(samples.Slice(start, window)));
        return rms;
    }
}
