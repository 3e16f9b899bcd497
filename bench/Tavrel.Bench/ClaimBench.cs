using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Tavrel.Server;
using Velmora;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;

namespace Tavrel.Bench;

/// <summary>
/// Claims that carry their replay, against a server that requires replays and plays them in worker
/// processes (<see cref="TavrelRunVerifier"/>, as the built-in server and Tavrel.Server do), on SQLite.
/// Each round, every client plays a run seeded by its session's game salt (recorded in this
/// process before the clock starts), then all of them claim at once: the time from sending a claim
/// to its answer, replay played, grant written. Each client sends from a loopback address of its own
/// (127.0.0.2, 127.0.0.3, ...), as separate players do, so that the server's share per address does
/// not queue them; the verifier is made with <c>readyWorkers</c> started with the server.
/// </summary>
internal static class ClaimBench
{
    private const string Key = "BenchKey12";

    /// <summary>Answers needed before a 99th percentile says more than the slowest one.</summary>
    public const int P99Answers = 1000;

    /// <summary>One round's or all warm rounds' answers; <see cref="P99Ms"/> is null under <see cref="P99Answers"/> answers.</summary>
    public readonly record struct Result(int Clients, int Claims, double P50Ms, double? P99Ms, double MaxMs, int Verified, double MeanRunSeconds, int MeanReplayBytes);

    public static async Task<(Result Cold, Result Warm)> RunAsync(int clients, int rounds, float chaseSeconds, int readyWorkers)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(clients, 250);
        var dir = Directory.CreateTempSubdirectory("tavrel-claim-bench-").FullName;
        using var verifier = new TavrelRunVerifier(new WorkerCommand(Path.Combine(AppContext.BaseDirectory, "Tavrel.Server"), [VerifyWorker.Command]),
            readyWorkers: readyWorkers);
        var options = new ServerOptions
        {
            SigningKey = Key,
            ConnectionString = $"Data Source={Path.Combine(dir, "velmora.db")}",
            PasswordIterations = 1000,
            ConfigureLogging = b => b.ClearProviders(),
            RateLimits = new RateLimitOptions { AddressPermitLimit = 1_000_000, AccountPermitLimit = 1_000_000 },
            DefaultMaxEp = 1_000_000,
        };
        options.Runs.Verify = RunVerifyPolicy.Require;
        options.Runs.MaxConcurrent = clients;
        options.Runs.AddVerifier(verifier);
        Velmora.Hash.Configure(Key);
        try
        {
            await using var server = await VelmoraServerHost.StartAsync(options);
            var sessions = new List<Session>();
            for (int i = 0; i < clients; i++)
            {
                var http = From(IPAddress.Parse($"127.0.0.{i + 2}"), server.BaseAddress);
                sessions.Add(await Session.StartAsync(http, await server.CreateAccountAsync(new NewAccount { DisplayName = $"Bench {i}" })));
            }

            Result? cold = null;
            var warm = new List<(double Ms, bool Verified, double Seconds, int Bytes)>();
            for (int round = 0; round <= rounds; round++)
            {
                // Recorded before the clock: each run is the one the session's salt seeds.
                var claims = sessions.Select((s, i) => s.Prepare(round * 1000 + i, chaseSeconds)).ToList();
                var answers = await Task.WhenAll(claims.Select(c => c.SendAsync()));
                if (round == 0) cold = Summarise(clients, [.. answers]); // the workers start here
                else warm.AddRange(answers);
            }
            foreach (var s in sessions) s.Http.Dispose();
            return (cold!.Value, Summarise(clients, warm));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Result Summarise(int clients, IReadOnlyList<(double Ms, bool Verified, double Seconds, int Bytes)> answers)
    {
        var ms = answers.Select(a => a.Ms).Order().ToArray();
        double Pct(double p) => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(p * ms.Length) - 1)];
        return new Result(clients, ms.Length, Pct(0.5), ms.Length >= P99Answers ? Pct(0.99) : null, ms[^1], answers.Count(a => a.Verified),
            answers.Average(a => a.Seconds), (int)answers.Average(a => a.Bytes));
    }

    /// <summary>A client whose connections leave from <paramref name="local"/> (any 127.x address is this machine's).</summary>
    private static HttpClient From(IPAddress local, Uri server)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromMinutes(2) };
    }

    private sealed class Session(HttpClient http, string key, string code, string salt)
    {
        private string _salt = salt;

        public HttpClient Http => http;

        public static async Task<Session> StartAsync(HttpClient http, CreatedAccount account)
        {
            const string signInSalt = "ABCDEFGHJK";
            var body = Wire.Write(new ConnectBody(account.PrivateKey, account.Password, signInSalt,
                Velmora.Hash.ComputeSha256Hash(account.PrivateKey + account.Password + signInSalt)));
            using var answer = await http.PostAsync("/users/connect", new StringContent(body, Encoding.UTF8, "application/json"));
            var read = Wire.ReadMainResponse(await answer.Content.ReadAsStringAsync()) ?? throw new InvalidOperationException("no sign-in");
            return new Session(http, account.PrivateKey, read.sessionCode!, read.gameSalt!);
        }

        public Claim Prepare(int aimSeed, float chaseSeconds)
        {
            var run = ReplayFileBench.Record(aimSeed, chaseSeconds, nextSeed: RunIdentity.SeedFromGameSalt(_salt));
            var replay = ReplayCheck.Write(run);
            var hash = Velmora.Hash.ComputeSha256Hash(string.Concat(key, "1", run.Score.ToString(CultureInfo.InvariantCulture),
                run.Duration.ToString(CultureInfo.InvariantCulture), _salt));
            var body = Wire.Write(new TicketRequest(key, 1, [run.Score], run.Duration, code, _salt, hash) { replay = Convert.ToBase64String(replay) });
            return new Claim(this, body, run.StepCount / 60.0, replay.Length, run.Score, replay);
        }

        public void Advance(string salt) => _salt = salt;
    }

    private sealed record Claim(Session Session, string Body, double Seconds, int Bytes, int Score, byte[] Replay)
    {
        public async Task<(double Ms, bool Verified, double Seconds, int Bytes)> SendAsync()
        {
            var clock = Stopwatch.StartNew();
            using var answer = await Session.Http.PostAsync("/players/addtickets", new StringContent(Body, Encoding.UTF8, "application/json"));
            var text = await answer.Content.ReadAsStringAsync();
            clock.Stop();
            var read = Wire.ReadMainResponse(text);
            if (read?.gameSalt is { } next) Session.Advance(next);
            bool verified = read?.popups is [var first, ..] && first.message?.StartsWith("No tickets", StringComparison.Ordinal) != true;
            if (!verified)
            {
                // Kept for a closer look: an honest run must always pass.
                var kept = Path.Combine(Path.GetTempPath(), $"tavrel-claim-refused-{Guid.NewGuid():N}.replay");
                File.WriteAllBytes(kept, Replay);
                Console.Error.WriteLine($"not granted ({(int)answer.StatusCode}, score {Score}): {(read?.popups is [var p, ..] ? p.message : text)} (replay kept in {kept})");
            }
            return (clock.Elapsed.TotalMilliseconds, verified, Seconds, Bytes);
        }
    }
}
