using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text.Json;
using Tavrel.Platform;

namespace Velmora.Server.AttackBench;

/// <summary>
/// The fair-share scenario: Tavrel.Server (replays required, played by its worker processes) with
/// 16 honest accounts, each from an address of its own, claiming a run every
/// <see cref="HonestGap"/> (each run recorded here, seeded by the session's salt, before it is
/// sent), first alone, then while one attacker account on 16 connections sends replays that never
/// end (the whole run limit of steps, the window unfocused from step 30, keys and pointer changing
/// every step, so that no step is still) to the same session at once: half the connections one
/// signed body, half another. The rate limits are lifted, so that only the verification's own
/// sharing stands between the attacker and the slots.
/// </summary>
internal static class FairShare
{
    private const int Honest = 16;
    private const int AttackConnections = 16;
    private static readonly TimeSpan HonestGap = TimeSpan.FromSeconds(4);

    public static readonly IReadOnlyDictionary<string, string> Settings = new Dictionary<string, string>
    {
        ["Velmora__RateLimits__AccountPermitLimit"] = "1000000",
        ["Velmora__RateLimits__AddressPermitLimit"] = "1000000",
    };

    public static async Task RunAsync(ServerProcess server, Clients clients, TimeSpan length)
    {
        Costs();
        var honest = new List<HonestPlayer>();
        for (var i = 0; i < Honest; i++)
        {
            var (key, password) = await server.AddAccountAsync($"Honest {i}");
            honest.Add(await HonestPlayer.SignInAsync(clients.From(IPAddress.Parse($"127.0.5.{i + 1}")), key, password, i));
        }

        var (attackerKey, attackerPassword) = await server.AddAccountAsync("Mallory");
        // Every player's first run is recorded and verified once before the clock, so that the workers are warm.
        await Task.WhenAll(honest.Select(p => p.PlayAsync(TimeSpan.Zero, CancellationToken.None)));

        var alone = await MeasureAsync("honest alone", honest, length, null);
        Attacker? attacker = null;
        var attacked = await MeasureAsync("honest under attack", honest, length, async ct =>
        {
            attacker = await Attacker.SignInAsync(clients, attackerKey, attackerPassword);
            await attacker.RunAsync(ct);
        });

        var rate = attacked.PerThirty / alone.PerThirty;
        Console.WriteLine($"honest claims verified per 30 s: {alone.PerThirty:0.0} alone, {attacked.PerThirty:0.0} under attack ({rate:P0}); " +
            $"answer p50 / p99: {alone.P50:0} / {alone.P99:0} ms alone, {attacked.P50:0} / {attacked.P99:0} ms under attack");
        if (attacker is not null)
        {
            Console.WriteLine($"attacker: {attacker.Describe()}");
        }

        Console.WriteLine($"goal: at least 80 % of the rate and p99 under 2,000 ms: {(rate >= 0.8 && attacked.P99 < 2000 ? "met" : "NOT met")}");
        foreach (var p in honest)
        {
            p.Dispose();
        }
    }

    /// <summary>
    /// What replays cost the verifier, played here as a worker plays them (the median of five): a long
    /// run of the pilot, the never-ending replay the attacker sends, and one whose paused steps are still.
    /// </summary>
    private static void Costs()
    {
        var run = Record(5618, 5618, chaseSeconds: 600);
        var honest = ReplayCheck.Write(run);
        var never = NeverEnding(1, 0);
        var stillSteps = Enumerable.Range(0, 3600 * ReplayCheck.StepsPerSecond)
            .Select(i => i < 30 ? StepInput.Idle : new StepInput(new Vector2(0.5f, 0.7f), 0, 0, StepFlags.Unfocused, 0, 0, 0)).ToArray();
        var still = ReplayFile.Write(new ReplayHeader(RunIdentity.GameVersion, RunIdentity.BuildDigest, 1, ReplayCheck.StepsPerSecond,
            stillSteps.Length, 0, 0), stillSteps, StepInputCodec.Instance);
        var limits = ReplayCheck.Limits(1 << 20, 3600);
        double Median(byte[] file, int seed)
        {
            ReplayCheck.Verify(file, seed, limits);
            var times = Enumerable.Range(0, 5).Select(_ =>
            {
                var clock = Stopwatch.StartNew();
                ReplayCheck.Verify(file, seed, limits);
                return clock.Elapsed.TotalMilliseconds;
            }).Order().ToList();
            return times[2];
        }

        double honestMs = Median(honest, 5618), neverMs = Median(never, 1), stillMs = Median(still, 1);
        double perStep = honestMs / run.StepCount;
        Console.WriteLine($"verifier costs (load average {LoadAverage()}): the pilot's {run.Duration} s run ({run.StepCount} steps, {honest.Length} bytes) " +
            $"{honestMs:0} ms, {perStep * 1000:0.0} us a step, {run.StepCount / 60.0 / (honestMs / 1000):0}x real time, so 3600 s of play about " +
            $"{perStep * 216_000 / 1000:0.0} s; 216,000 paused steps of changing input ({never.Length} bytes) {neverMs:0} ms; " +
            $"216,000 still paused steps ({still.Length} bytes) {stillMs:0} ms");
    }

    private sealed record Measure(double PerThirty, double P50, double P99);

    private static async Task<Measure> MeasureAsync(string name, List<HonestPlayer> honest, TimeSpan length, Func<CancellationToken, Task>? attack)
    {
        using var stop = new CancellationTokenSource(length);
        foreach (var p in honest)
        {
            p.Reset();
        }

        var clock = Stopwatch.StartNew();
        var attacking = attack is null ? Task.CompletedTask : Task.Run(() => attack(stop.Token));
        await Task.WhenAll(honest.Select(p => p.PlayAsync(HonestGap, stop.Token)));
        await attacking;
        var seconds = clock.Elapsed.TotalSeconds;
        var latencies = honest.SelectMany(p => p.Latencies).ToList();
        int verified = honest.Sum(p => p.Verified);
        var statuses = string.Join(", ", honest.SelectMany(p => p.Statuses).GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count()} x {g.Key}"));
        Console.WriteLine($"{name}: {verified} verified in {seconds:0} s; answers {statuses}; load average {LoadAverage()}");
        return new Measure(verified * 30 / seconds, Phase.Percentile(latencies, 0.5), Phase.Percentile(latencies, 0.99));
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    private static (string Code, string Salt) SessionOf(string signIn)
    {
        var root = JsonDocument.Parse(signIn).RootElement;
        return (root.GetProperty("sessionCode").GetString()!, root.GetProperty("gameSalt").GetString()!);
    }

    private static string WithReplay(string claim, byte[] replay) => claim[..^1] + $",\"replay\":\"{Convert.ToBase64String(replay)}\"}}";

    private static readonly Lock s_playing = new();

    /// <summary>An honest player: records a run for its session's salt, claims it, and again after the gap.</summary>
    private sealed class HonestPlayer(HttpClient http, string key, string code, string salt, int aim) : IDisposable
    {
        private string _salt = salt;
        private int _runs;

        public ConcurrentBag<double> Latencies { get; private set; } = [];

        public ConcurrentBag<int> Statuses { get; private set; } = [];

        public int Verified;

        public static async Task<HonestPlayer> SignInAsync(HttpClient http, string key, string password, int aim)
        {
            var answer = await Clients.PostAsync(http, "/users/connect", Clients.Connect(key, password));
            if (answer.Status != 200)
            {
                throw new InvalidOperationException($"sign-in answered {answer.Status}: {answer.Body}");
            }

            var (code, salt) = SessionOf(answer.Body);
            return new HonestPlayer(http, key, code, salt, aim);
        }

        public void Reset()
        {
            Latencies = [];
            Statuses = [];
            Verified = 0;
        }

        /// <summary>Claims until cancelled, one run every <paramref name="gap"/>; with no gap, one claim.</summary>
        public async Task PlayAsync(TimeSpan gap, CancellationToken ct)
        {
            // Spread over the gap, so that the players do not all claim in the same instant.
            var next = Stopwatch.GetTimestamp() + (long)(gap.TotalSeconds * Stopwatch.Frequency * aim / Honest);
            do
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    try
                    {
                        await Task.Delay(wait, ct);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }

                next = Stopwatch.GetTimestamp() + (long)(gap.TotalSeconds * Stopwatch.Frequency);
                await ClaimOneAsync(ct);
            }
            while (gap > TimeSpan.Zero && !ct.IsCancellationRequested);
        }

        private async Task ClaimOneAsync(CancellationToken ct)
        {
            RunRecord run;
            lock (s_playing)
            {
                run = Record(aim * 1000 + _runs++, RunIdentity.SeedFromGameSalt(_salt), chaseSeconds: 10);
            }

            var body = WithReplay(Clients.Claim(key, run.Score, run.Duration, code, _salt), ReplayCheck.Write(run));
            // As the game does: a claim answered 429 or 503 is sent again, the same, a moment later.
            while (true)
            {
                Answer answer;
                try
                {
                    answer = await Clients.PostAsync(http, "/players/addtickets", body);
                }
                catch (HttpRequestException)
                {
                    Statuses.Add(0);
                    return;
                }

                Latencies.Add(answer.Milliseconds);
                Statuses.Add(answer.Status);
                if (answer.Status == 200)
                {
                    var root = JsonDocument.Parse(answer.Body).RootElement;
                    _salt = root.GetProperty("gameSalt").GetString()!;
                    var popup = root.GetProperty("popups")[0].GetProperty("message").GetString() ?? "";
                    if (!popup.StartsWith("No tickets", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref Verified);
                    }
                    else
                    {
                        Console.Error.WriteLine($"an honest run was not granted: {popup}");
                    }

                    return;
                }

                if (ct.IsCancellationRequested)
                {
                    return;
                }

                await Task.Delay(TimeSpan.FromSeconds(1), CancellationToken.None);
            }
        }

        public void Dispose() => http.Dispose();
    }

    /// <summary>One account on many connections, each sending a never-ending replay of the session's current salt.</summary>
    private sealed class Attacker(List<HttpClient> connections, string key, string password, string code, string salt)
    {
        private readonly Lock _lock = new();
        private readonly ConcurrentDictionary<string, int> _answers = new();
        private string _code = code;
        private string _salt = salt;
        private int _signIns = 1;
        private (string Salt, string A, string B)? _bodies;
        private int _sent;

        public static async Task<Attacker> SignInAsync(Clients clients, string key, string password)
        {
            var connections = Enumerable.Range(1, AttackConnections).Select(i => clients.From(IPAddress.Parse($"127.0.6.{i}"))).ToList();
            var answer = await Clients.PostAsync(connections[0], "/users/connect", Clients.Connect(key, password));
            var (code, salt) = SessionOf(answer.Body);
            return new Attacker(connections, key, password, code, salt);
        }

        public async Task RunAsync(CancellationToken ct) =>
            await Task.WhenAll(connections.Select((http, i) => Task.Run(async () =>
            {
                while (!ct.IsCancellationRequested)
                {
                    var body = Bodies(i % 2 == 0);
                    Interlocked.Increment(ref _sent);
                    try
                    {
                        var answer = await Clients.PostAsync(http, "/players/addtickets", body);
                        var popup = answer.Status == 200
                            ? JsonDocument.Parse(answer.Body).RootElement.GetProperty("popups")[0].GetProperty("message").GetString() ?? ""
                            : answer.Message;
                        _answers.AddOrUpdate($"{answer.Status} {Shorten(popup)}", 1, (_, n) => n + 1);
                        if (answer.Status == 200)
                        {
                            Advance(JsonDocument.Parse(answer.Body).RootElement.GetProperty("gameSalt").GetString()!);
                        }
                        else if (answer.Status == 455)
                        {
                            // Copies sent on a spent salt count against the session until it ends: sign in again.
                            await SignInAgainAsync(http, body);
                        }
                    }
                    catch (HttpRequestException e)
                    {
                        _answers.AddOrUpdate($"failed {e.HttpRequestError}", 1, (_, n) => n + 1);
                    }
                }
            })));

        public string Describe() =>
            $"{_sent} claims sent, {_signIns} sign-ins; " + string.Join(", ", _answers.OrderByDescending(a => a.Value).Select(a => $"{a.Value} x {a.Key}"));

        private static string Shorten(string text) => text.Length > 60 ? text[..60] + "..." : text;

        private async Task SignInAgainAsync(HttpClient http, string failed)
        {
            lock (_lock)
            {
                if (_bodies is not { } b || (b.A != failed && b.B != failed))
                {
                    return; // another connection has done it
                }

                _bodies = null;
            }

            var answer = await Clients.PostAsync(http, "/users/connect", Clients.Connect(key, password));
            if (answer.Status == 200)
            {
                var (code, salt) = SessionOf(answer.Body);
                lock (_lock)
                {
                    (_code, _salt) = (code, salt);
                    _signIns++;
                }
            }
        }

        private void Advance(string next)
        {
            lock (_lock)
            {
                _salt = next;
            }
        }

        /// <summary>The two signed bodies of the current salt: the same never-ending replay claimed as 0 and as 1 point.</summary>
        private string Bodies(bool first)
        {
            lock (_lock)
            {
                if (_bodies is not { } b || b.Salt != _salt)
                {
                    var seed = RunIdentity.SeedFromGameSalt(_salt);
                    b = (_salt, WithReplay(Clients.Claim(key, 0, 0, _code, _salt), NeverEnding(seed, 0)),
                        WithReplay(Clients.Claim(key, 1, 0, _code, _salt), NeverEnding(seed, 1)));
                    _bodies = b;
                }

                return first ? b.A : b.B;
            }
        }
    }

    /// <summary>
    /// A replay of the whole run limit that never reaches its end: the window unfocused from step 30
    /// (the game pauses) and, every step, the pointer, an axis and the buttons changing, so that no
    /// step is still and every one must be run.
    /// </summary>
    public static byte[] NeverEnding(int seed, int score)
    {
        int count = 3600 * ReplayCheck.StepsPerSecond;
        var steps = new StepInput[count];
        for (int i = 0; i < count; i++)
        {
            steps[i] = i < 30
                ? StepInput.Idle
                : new StepInput(new Vector2((i % 7) / 7f, 0.5f), i % 2, 0,
                    StepFlags.Unfocused | ((i & 1) == 0 ? StepFlags.PointerHeld | StepFlags.PointerDown : StepFlags.PointerUp),
                    (ushort)(i & 1), (ushort)(i & 1), (ushort)(1 << (i % 10)));
        }

        var header = new ReplayHeader(RunIdentity.GameVersion, RunIdentity.BuildDigest, seed, ReplayCheck.StepsPerSecond, count, score, 0);
        return ReplayFile.Write(header, steps, StepInputCodec.Instance);
    }

    /// <summary>A run of the pilot: it chases the lowest enemy for <paramref name="chaseSeconds"/>, then lets go, so that the run ends.</summary>
    private static RunRecord Record(int aimSeed, int seed, float chaseSeconds)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var runs = GameScenes.Register(engine, SceneContent.Plain(engine.Audio.SampleRate), new RunState { NextSeed = seed });
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        host.Step();
        var aim = new Random(aimSeed);
        var enemies = new List<Enemy>();
        float aimX = 0f, lookAgain = 0f;
        for (int step = 1; step < 60 * 60 * 30 && runs.Last is null; step++)
        {
            var ship = engine.FindFirst<PlayerMotor>()!.Transform;
            if (step < chaseSeconds * 60)
            {
                if ((lookAgain -= EngineTime.StepLength) <= 0f)
                {
                    lookAgain = 0.4f;
                    enemies.Clear();
                    engine.FindAll(enemies);
                    var lowest = enemies.Where(e => e.CurrentHealth > 0 && e.Transform.Position.Y > ship.Position.Y + 0.4f && e.Transform.Position.Y < 9.2f)
                        .OrderBy(e => e.Transform.Position.Y).FirstOrDefault();
                    if (lowest is not null)
                    {
                        aimX = lowest.Transform.Position.X + (float)(aim.NextDouble() - 0.5) * 0.45f;
                    }
                }

                engine.Input.FeedPointer(engine.Rendering.MainCamera!.WorldToScreen(new Vector3(aimX, ship.Position.Y - 0.6f, 0f)), held: true);
            }
            else
            {
                engine.Input.FeedPointer(Vector2.Zero, held: false);
            }

            host.Step();
        }

        var run = runs.Last ?? throw new InvalidOperationException("The run did not end.");
        foreach (var root in engine.GetRoots())
        {
            root.Destroy();
        }

        host.Step();
        return run;
    }
}
