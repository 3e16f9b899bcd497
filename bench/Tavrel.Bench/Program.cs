using System.Globalization;
using Tavrel.Bench;

// Usage: dotnet run -c Release --project bench/Tavrel.Bench [-- --quick] [--gameplay | --balance [--seeds N] [--balance-replay PATH] | --mix | --replay | --replay-file | --replay-stress | --claims [--rounds N] [--ready N] | --claim-soak | --record-replay PATH [SEED CHASE]] [counts...]
bool quick = args.Contains("--quick");
int warmup = quick ? 60 : 600;
int measured = quick ? 120 : 1200;

if (args.Contains("--balance"))
{
    // Guest runs in the authored scene by four pilots, many seeds each, up to 15 minutes of game time.
    float cap = 900f;
    int seedsAt = Array.IndexOf(args, "--seeds");
    int seeds = seedsAt >= 0 && seedsAt + 1 < args.Length ? int.Parse(args[seedsAt + 1], CultureInfo.InvariantCulture) : quick ? 3 : 11;
    int replayAt = Array.IndexOf(args, "--balance-replay");
    Console.WriteLine($"Guest runs by four pilots, {seeds} seeds each, capped at {cap:F0} s of game time");
    Console.WriteLine($"{"pilot",7} {"seed",5} {"seconds",8} {"score",8} {"level",6} {"bosses",7} {"died",5} hurt: escapes, rams, shots");
    var all = new Dictionary<BalanceBench.Pilot, List<BalanceBench.Result>>();
    foreach (var pilot in Enum.GetValues<BalanceBench.Pilot>())
    {
        var runs = Enumerable.Range(1, seeds).Select(seed => BalanceBench.Run(pilot, seed, cap)).ToList();
        all[pilot] = runs;
        foreach (var r in runs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Name(r.Pilot),7} {r.Seed,5} {r.Seconds,8} {r.Score,8} {r.Level,6} {r.Bosses,7} {r.Died,5} {r.Hurt.Escapes,4} {r.Hurt.Rams,4} {r.Hurt.Shots,4}"));
        if (replayAt >= 0 && replayAt + 1 < args.Length && pilot == BalanceBench.Pilot.Strong)
        {
            // The median strong run as a replay, to watch in the window.
            var median = runs.OrderBy(r => r.Seconds).ElementAt(runs.Count / 2);
            if (median.Record is { } record) File.WriteAllBytes(args[replayAt + 1], ReplayCheck.Write(record));
        }
    }
    Console.WriteLine();
    Console.WriteLine($"Enemies on screen, mean of each {BalanceBench.Window}-s window, median over the pilot's runs still alive in it (runs alive)");
    int widest = all.Values.SelectMany(r => r).Max(r => r.OnScreen.Length);
    Console.WriteLine($"{"window",9} " + string.Join(" ", all.Keys.Select(k => $"{Name(k),12}")));
    for (int w = 0; w < widest; w++)
    {
        var cells = all.Values.Select(runs =>
        {
            var alive = runs.Where(r => r.OnScreen.Length > w).Select(r => r.OnScreen[w]).Order().ToArray();
            return alive.Length == 0 ? $"{"-",12}" : string.Create(CultureInfo.InvariantCulture, $"{alive[alive.Length / 2],7:F2} ({alive.Length,2})");
        });
        Console.WriteLine($"{$"{w * BalanceBench.Window}-{(w + 1) * BalanceBench.Window}",9} " + string.Join(" ", cells));
    }
    Console.WriteLine();
    Console.WriteLine("Strong pilot, enemies on screen per minute of its first six (median over its runs alive in the minute)");
    for (int m = 0; m < 6; m++)
    {
        var perRun = all[BalanceBench.Pilot.Strong].Where(r => r.OnScreen.Length > 2 * m + 1).Select(r => (r.OnScreen[2 * m] + r.OnScreen[2 * m + 1]) / 2).Order().ToArray();
        Console.WriteLine(perRun.Length == 0 ? $"minute {m + 1}: no run alive" : string.Create(CultureInfo.InvariantCulture, $"minute {m + 1}: {perRun[perRun.Length / 2]:F2} ({perRun.Length} runs)"));
    }
    Console.WriteLine();
    foreach (var (pilot, runs) in all)
    {
        int seconds = runs.Select(r => r.Seconds).Order().ElementAt(runs.Count / 2);
        int score = runs.Select(r => r.Score).Order().ElementAt(runs.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pilot {Name(pilot)} seconds {seconds} score {score}"));
    }
    return;

    static string Name(BalanceBench.Pilot p) => p.ToString().ToLowerInvariant();
}

if (args.Contains("--claim-soak"))
{
    // Failed claims, retried by the run flow, against a server that fails every one.
    int attempts = quick ? 60 : 300;
    int every = quick ? 10 : 25;
    Console.WriteLine($"Failed claim attempts, retried by the run flow: managed heap after a full collection, resident set");
    Console.WriteLine($"{"attempts",9} {"heap MB",8} {"rss MB",8} {"tasks",6} {"tweens",7} {"log",5} {"alloc KB",9}");
    foreach (var s in ClaimSoakBench.Run(attempts, every, quick ? 20f : 240f))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Attempts,9} {s.HeapMb,8:F2} {s.RssMb,8:F1} {s.Tasks,6} {s.Tweens,7} {s.LogEntries,5} {s.AllocatedKb,9:F0}"));
    Console.WriteLine($"Each attempt was a body of {ClaimSoakBench.ReplayBytes} bytes, its replay included.");
    return;
}

if (args.Contains("--claims"))
{
    // 16 clients claim at once, each with the replay of a run its session's salt seeded; --rounds N
    // warm rounds after the first (63 give the 1,000 answers a p99 needs), --ready N workers started
    // with the server (16 by default: one for each client).
    int rounds = Option("--rounds") ?? (quick ? 2 : 5);
    int ready = Option("--ready") ?? 16;
    float chase = quick ? 60f : 240f;
    var (cold, warm) = await ClaimBench.RunAsync(16, rounds, chase, ready);
    Console.WriteLine($"Claims with replays, 16 at once from 16 addresses, require policy, worker-process verification, {ready} workers started with the server (pilot steers {chase:F0} s)");
    Console.WriteLine($"{"round",6} {"claims",7} {"p50 ms",8} {"p99 ms",14} {"max ms",8} {"verified",9} {"run s",7} {"bytes",7}");
    foreach (var (name, r) in new[] { ("first", cold), ("warm", warm) })
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,6} {r.Claims,7} {r.P50Ms,8:F0} {(r.P99Ms is { } p99 ? p99.ToString("F0", CultureInfo.InvariantCulture) : $"n/a (n={r.Claims})"),14} {r.MaxMs,8:F0} {r.Verified,9} {r.MeanRunSeconds,7:F0} {r.MeanReplayBytes,7}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first round p50 / warm p50: {cold.P50Ms / warm.P50Ms:F2}"));
    return;
}

if (args.Contains("--replay-file"))
{
    // Pilots who steer for some minutes, then let go: one who looks again every 0.4 s, and one
    // who aims anew every step (a pointer that never rests: the worst case for the coding).
    (float Minutes, float Look)[] pilots = quick ? [(0.5f, 0.4f), (0.5f, 1f / 60)] : [(1f, 0.4f), (2f, 0.4f), (5f, 0.4f), (1f, 1f / 60), (5f, 1f / 60)];
    Console.WriteLine("Replays of guest runs: size, and headless verification against real time (one core)");
    Console.WriteLine($"{"seed",9} {"look s",7} {"minutes",8} {"score",7} {"bytes",7} {"bytes/min",10} {"verify ms",10} {"x real",8} {"agrees",7}");
    int seed = 20261224;
    foreach (var (minutes, look) in pilots)
    {
        var run = ReplayFileBench.Record(seed++, minutes * 60f, look);
        var r = ReplayFileBench.Measure(run);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Seed,9} {look,7:F3} {r.Minutes,8:F2} {r.Score,7} {r.Bytes,7} {r.BytesPerMinute,10:F0} {r.VerifyMs,10:F0} {r.TimesRealTime,8:F0} {r.Agrees,7}"));
    }
    return;
}

int recordAt = Array.IndexOf(args, "--record-replay");
if (recordAt >= 0 && recordAt + 1 < args.Length)
{
    // The golden replay of the tests: a pilot who steers for 40 s (seed 4242), then lets go; or
    // another seed and steering time given after the path.
    int recordSeed = recordAt + 3 < args.Length ? int.Parse(args[recordAt + 2], CultureInfo.InvariantCulture) : 4242;
    float recordChase = recordAt + 3 < args.Length ? float.Parse(args[recordAt + 3], CultureInfo.InvariantCulture) : 40f;
    var run = ReplayFileBench.Record(recordSeed, recordChase);
    File.WriteAllBytes(args[recordAt + 1], ReplayCheck.Write(run));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{args[recordAt + 1]}: seed {run.Seed}, score {run.Score}, duration {run.Duration} s, {run.StepCount} steps"));
    return;
}

if (args.Contains("--replay"))
{
    // Recorded guest runs of up to five minutes, each played again headless on one thread.
    float cap = quick ? 60f : 300f;
    int plays = quick ? 2 : 5;
    Console.WriteLine($"Recorded runs played again headless (sloppy pilot, capped at {cap:F0} s), mean of {plays} plays");
    Console.WriteLine($"{"seed",5} {"steps",7} {"played s",9} {"score",7} {"ms/play",9} {"x real",8} {"same",5}");
    foreach (int seed in new[] { 1, 2, 3 })
    {
        var r = ReplayBench.Run(seed, cap, plays);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Seed,5} {r.Steps,7} {r.Steps / 60.0,9:F1} {r.Score,7} {r.Seconds * 1000,9:F1} {r.TimesRealTime,8:F0} {r.Same,5}"));
    }
    return;
}

if (args.Contains("--mix"))
{
    // One guest run heard whole, then without effects, then without music: levels of the master output.
    float seconds = quick ? 30f : 120f;
    var content = GeneratedContent.Create(48000);
    Console.WriteLine($"Sound mix of a {seconds:F0} s guest run (left channel, dBFS; windows of 50 ms)");
    Console.WriteLine($"{"heard",12} {"seconds",8} {"peak",7} {"rms",7} {"at 0 dB",8} {"loud 5%",8} {"median",8}");
    foreach (var heard in Enum.GetValues<MixBench.Heard>())
    {
        var m = MixBench.Run(content, heard, seed: 3, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{m.Heard,12} {m.Seconds,8:F1} {m.PeakDb,7:F1} {m.RmsDb,7:F1} {m.AtCeiling,8} {m.LoudWindowDb,8:F1} {m.MedianWindowDb,8:F1}"));
    }
    return;
}

if (args.Contains("--replay-stress"))
{
    // The stressed game scene recorded for 60 s of steering, then played again from its recording, three times.
    int steps = quick ? 600 : 3600;
    Console.WriteLine($"The stress scene as a replay: {steps} steps steered, recorded, played again from the recording (one thread)");
    Console.WriteLine($"{"play",5} {"steps",7} {"score",8} {"ms",9} {"x real",8} {"same",5}");
    for (int i = 1; i <= 3; i++)
    {
        var r = GameplayBench.Replay(steps);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i,5} {r.Steps,7} {r.Score,8} {r.PlayMs,9:F0} {r.TimesRealTime,8:F1} {r.Same,5}"));
    }
    return;
}

if (args.Contains("--gameplay"))
{
    // 120 s of warm-up grows the pools to their working size; then 60 s of game time is measured.
    int gameplayWarmup = quick ? 300 : 7200;
    int gameplayMeasured = quick ? 600 : 3600;
    Console.WriteLine("Game scene under stress: spawners every 0.05 s, fan and laser on, 60 s of game time at 60 fps");
    Console.WriteLine($"{"hud",5} {"us/tick",10} {"bytes",8} {"bytes/tick",11} {"points",8} {"live",6} {"enemies",8} {"bullets",8} {"over",5} {"built",6} {"held",6}");
    GameplayBench.Run(120, 120, hud: true); // JIT warm-up
    foreach (bool hud in new[] { false, true })
    {
        var g = GameplayBench.Run(gameplayWarmup, gameplayMeasured, hud);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(g.Hud ? "yes" : "no"),5} {g.MicrosPerTick,10:F1} {g.Bytes,8} {g.BytesPerTick,11:F2} {g.PointsScored,8} {g.Live,6} {g.Enemies,8} {g.Bullets,8} {g.GameOver,5} {g.Built,6} {g.Held,6}"));
    }
    return;
}

int pairs = quick ? 1 : 5;
Console.WriteLine("Engine tick over pooled movers that collide, spawn and despawn, beside the same field as plain structs");
Console.WriteLine($"Each count: {pairs} runs of each, engine and yardstick in turn; the row is the run of median engine time, x plain the median of the runs' ratios (lowest-highest)");
Console.WriteLine($"{"objects",8} {"us/tick",10} {"bytes/tick",11} {"spawns/tick",12} {"live",7} {"physics",9} {"update",9} {"cleanup",9} {"plain us",9} {"plain phys",10} {"x plain",8} {"spread",12}");
// Both run untimed first, for a few seconds: long enough for the JIT to settle on its optimised code
// (its later tiers wait for a quiet moment and compile in the background).
var settle = System.Diagnostics.Stopwatch.StartNew();
do
{
    EngineTickBench.Run(1_000, warmup, measured);
    PlainLoopBench.Run(1_000, warmup, measured);
} while (settle.Elapsed < TimeSpan.FromSeconds(quick ? 0.5 : 3));
var results = new List<EngineTickBench.Result>();
var counts = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
if (counts.Length < 3) counts = [100, 1_000, 10_000];
foreach (var count in counts)
{
    // Engine and yardstick alternate, so a change in the machine's load hits both alike.
    var runs = new List<(EngineTickBench.Result Engine, EngineTickBench.Result Plain)>();
    for (int i = 0; i < pairs; i++) runs.Add((EngineTickBench.Run(count, warmup, measured), PlainLoopBench.Run(count, warmup, measured)));
    var ratios = runs.Select(x => x.Engine.MicrosPerTick / x.Plain.MicrosPerTick).Order().ToArray();
    var (r, plain) = runs.OrderBy(x => x.Engine.MicrosPerTick).ElementAt(pairs / 2);
    results.Add(r);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Count,8} {r.MicrosPerTick,10:F1} {r.BytesPerTick,11:F1} {r.SpawnsPerTick,12:F1} {r.Live,7} {r.PhysicsMicros,9:F1} {r.UpdateMicros,9:F1} {r.CleanupMicros,9:F1} {plain.MicrosPerTick,9:F1} {plain.PhysicsMicros,10:F1} {ratios[pairs / 2],8:F2} {$"{ratios[0]:F2}-{ratios[^1]:F2}",12}"));
}
for (int i = 1; i < results.Count; i++)
{
    double growth = results[i].MicrosPerTick / results[i - 1].MicrosPerTick;
    double linear = (double)results[i].Count / results[i - 1].Count;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"time growth {results[i - 1].Count:N0} -> {results[i].Count:N0}: x{growth:F1} (linear would be x{linear:F1})"));
}

int? Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : null;
}
