using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Bench;

/// <summary>
/// The sound mix of a guest run in the authored game scene with the generated sound: the same run
/// (one seed, one pilot who chases the lowest enemy) is played three times, heard whole, with the
/// effects muted and with the music muted, and the master output of each is measured. The figures
/// tune the mixer's levels; the ceiling itself is the limiter's, tested with the mixer.
/// </summary>
internal static class MixBench
{
    private const float Delta = 1f / 60f;
    private const int WindowFrames = 2400; // 50 ms at 48 kHz: about one shot

    public enum Heard { All, MusicOnly, EffectsOnly }

    public readonly record struct Result(Heard Heard, double Seconds, double PeakDb, double RmsDb,
        long AtCeiling, double LoudWindowDb, double MedianWindowDb);

    public static Result Run(GeneratedContent content, Heard heard, int seed, float seconds)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var scenes = content.ForScenes();
        GameScenes.Register(engine, scenes, new RunState { NextSeed = seed }); // the run seeds its own stream when the game scene comes up
        host.LoadScene(SceneController.gameSceneId);
        host.Step();
        // The stored choices are applied when the scene starts; mute on top of them.
        if (heard == Heard.MusicOnly) scenes.Game.Mixer.SetFloat("SfxVol", AudioMixer.SilenceDb);
        if (heard == Heard.EffectsOnly) scenes.Game.Mixer.SetFloat("MusicVol", AudioMixer.SilenceDb);

        var audio = engine.Audio;
        var drain = new float[audio.OutputCapacity];
        audio.ReadOutput(drain);
        var left = new List<float>(48000 * (int)seconds);
        var enemies = new List<Enemy>();
        var ship = engine.FindFirst<PlayerMotor>()!.Transform;
        var camera = engine.Rendering.MainCamera!;
        int ticks = (int)(seconds / Delta);
        for (int i = 0; i < ticks && !GameManager.main!.IsGameOver; i++)
        {
            if (Lowest(engine, enemies, ship.Position.Y) is { } target)
            {
                var screen = camera.WorldToScreen(new Vector3(target.X, ship.Position.Y - 0.6f, 0f));
                host.Pointer(new Vector2(screen.X, screen.Y), held: true);
            }
            host.Step();
            int n = audio.ReadOutput(drain);
            for (int k = 0; k < n; k += 2) left.Add(drain[k]);
        }
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();

        double peak = 0, sum = 0;
        long atCeiling = 0;
        foreach (var x in left)
        {
            double a = Math.Abs(x);
            peak = Math.Max(peak, a);
            sum += a * a;
            if (a >= 0.999) atCeiling++;
        }
        var windows = new List<double>();
        for (int start = 0; start + WindowFrames <= left.Count; start += WindowFrames)
        {
            double w = 0;
            for (int k = start; k < start + WindowFrames; k++) w += left[k] * (double)left[k];
            windows.Add(Math.Sqrt(w / WindowFrames));
        }
        windows.Sort();
        double Percentile(double p) => windows.Count == 0 ? 0 : windows[(int)Math.Min(windows.Count - 1, p * windows.Count)];
        return new Result(heard, left.Count / 48000.0, Db(peak), Db(Math.Sqrt(sum / Math.Max(1, left.Count))), atCeiling,
            Db(Percentile(0.95)), Db(Percentile(0.5)));
    }

    private static double Db(double linear) => linear <= 1e-9 ? -180 : 20 * Math.Log10(linear);

    private static Vector3? Lowest(Engine engine, List<Enemy> enemies, float shipY)
    {
        enemies.Clear();
        engine.FindAll(enemies);
        Vector3? best = null;
        foreach (var e in enemies)
        {
            var p = e.Transform.Position;
            if (e.CurrentHealth <= 0 || p.Y < shipY + 0.4f || p.Y > 9.2f) continue;
            if (best is null || p.Y < best.Value.Y) best = p;
        }
        return best;
    }
}
