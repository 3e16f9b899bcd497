using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;

// Signed ticket claims against a bare endpoint of the same server, same run, same concurrency,
// loopback only. Each phase is bounded by time and by request count.
//   dotnet run -c Release --project bench/Velmora.Server.Bench [-- --seconds 5 --clients 64 --postgres "Host=..."]

var argsMap = ParseArgs(args);
var clients = int.Parse(argsMap.GetValueOrDefault("clients", "64"), CultureInfo.InvariantCulture);
var seconds = double.Parse(argsMap.GetValueOrDefault("seconds", "5"), CultureInfo.InvariantCulture);
const int MaxRequestsPerPhase = 1_000_000;

var folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
var key = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789", 16);
var connection = argsMap.GetValueOrDefault("postgres") ?? $"Data Source={Path.Combine(folder, "bench.db")}";
var options = new ServerOptions
{
    SigningKey = key,
    ConnectionString = connection,
    Urls = "http://127.0.0.1:0",
    PasswordIterations = 10_000, // sign-ins are set-up here, not measured
    ConfigureLogging = l => l.ClearProviders(),
    MaxScorePerSecond = int.MaxValue,
    RateLimits = new RateLimitOptions { AddressPermitLimit = int.MaxValue, AccountPermitLimit = int.MaxValue },
};

try
{
    await using var server = await VelmoraServerHost.StartAsync(options);
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = server.BaseAddress,
    };
    var keyBytes = Encoding.ASCII.GetBytes(key);
    string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, Encoding.ASCII.GetBytes(text)));

    // One account and session per client, with energy to spare so every claim grants tickets.
    var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
    {
        var account = await server.CreateAccountAsync(new NewAccount { DisplayName = $"Bench{i}", MaxEp = 1_000_000_000 });
        var salt = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPRSTUVWXYZ3456789", 10);
        var body = $"{{\"privateKey\":\"{account.PrivateKey}\",\"password\":\"{account.Password}\",\"salt\":\"{salt}\",\"hash\":\"{Sign(account.PrivateKey + account.Password + salt)}\"}}";
        using var answer = await http.PostAsync("/users/connect", new StringContent(body, Encoding.UTF8, "application/json"));
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return new ClientSession(account.PrivateKey, doc.RootElement.GetProperty("sessionCode").GetString()!,
            doc.RootElement.GetProperty("gameSalt").GetString()!);
    }));

    async Task<bool> Claim(ClientSession s)
    {
        const int score = 60000, duration = 300;
        var body = $"{{\"privateKey\":\"{s.Key}\",\"gameId\":1,\"properties\":[{score}],\"gameDuration\":{duration},\"sessionCode\":\"{s.Code}\",\"salt\":\"{s.Salt}\",\"hash\":\"{Sign($"{s.Key}1{score}{duration}{s.Salt}")}\"}}";
        using var answer = await http.PostAsync("/players/addtickets", new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode)
        {
            return false;
        }

        using var doc = JsonDocument.Parse(text);
        s.Salt = doc.RootElement.GetProperty("gameSalt").GetString()!;
        return true;
    }

    async Task<bool> Health(ClientSession _)
    {
        using var answer = await http.GetAsync("/health");
        await answer.Content.ReadAsByteArrayAsync();
        return answer.IsSuccessStatusCode;
    }

    await Phase("warm-up /health", Health, 1);
    await Phase("warm-up claims", Claim, 1);
    var health = await Phase("/health", Health, seconds);
    var claims = await Phase("signed claims", Claim, seconds);

    Console.WriteLine();
    Console.WriteLine($"database: {(argsMap.ContainsKey("postgres") ? "PostgreSQL" : "SQLite (WAL)")}, clients: {clients}, phase: {seconds}s, cores: {Environment.ProcessorCount}");
    Console.WriteLine($"{"endpoint",-16}{"requests",10}{"failed",8}{"req/s",12}{"p50 ms",10}{"p99 ms",10}");
    foreach (var r in new[] { health, claims })
    {
        Console.WriteLine($"{r.Name,-16}{r.Count,10}{r.Failed,8}{r.PerSecond,12:F0}{r.P50,10:F2}{r.P99,10:F2}");
    }

    Console.WriteLine($"claims / health throughput: {claims.PerSecond / health.PerSecond:F3} (health is {health.PerSecond / claims.PerSecond:F1}x faster); p99 ratio claims/health: {claims.P99 / health.P99:F1}");

    async Task<Result> Phase(string name, Func<ClientSession, Task<bool>> call, double phaseSeconds)
    {
        var latencies = new List<double>[clients];
        var failed = 0;
        var total = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(phaseSeconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var mine = latencies[i] = new List<double>(4096);
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref total) <= MaxRequestsPerPhase)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await call(sessions[i]);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Pct(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        return new Result(name, all.Length, failed, all.Length / elapsed, Pct(0.50), Pct(0.99));
    }
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

static Dictionary<string, string> ParseArgs(string[] args)
{
    var map = new Dictionary<string, string>();
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        map[args[i].TrimStart('-')] = args[i + 1];
    }

    return map;
}

internal sealed class ClientSession(string key, string code, string salt)
{
    public string Key { get; } = key;
    public string Code { get; } = code;
    public string Salt { get; set; } = salt;
}

internal sealed record Result(string Name, int Count, int Failed, double PerSecond, double P50, double P99);
