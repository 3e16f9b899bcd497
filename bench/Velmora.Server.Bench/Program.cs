using System.Globalization;
using Velmora.Server.Bench;

// Signed ticket claims against the bare /health endpoint of the same server, in the same run, at
// the same concurrency, loopback only: on SQLite, on PostgreSQL with one node, and with two nodes on
// the same PostgreSQL. Phases alternate (health, claims, two-node claims, then again) so that a load
// change on the machine hits both sides of a ratio; each figure is the median over the rounds.
// Every phase is bounded by time and by request count.
//
//   dotnet run -c Release --project bench/Velmora.Server.Bench
//     [-- --seconds 5 --clients 64 --rounds 3 --backends sqlite,postgres --postgres "Host=..."
//         --only claims]
//   dotnet run -c Release --project bench/Velmora.Server.Bench -- --only boards [--page-rate 2000]
//     board pages beside verified claims on 1,000,000 entries; two nodes on PostgreSQL show the same board
//
// PostgreSQL: a private cluster in a temporary folder (with its default, durable commit settings),
// unless --postgres names a database to use; skipped with a note when the server tools are missing.

var argsMap = ParseArgs(args);
var settings = new BenchSettings(
    Clients: int.Parse(argsMap.GetValueOrDefault("clients", "64"), CultureInfo.InvariantCulture),
    Seconds: double.Parse(argsMap.GetValueOrDefault("seconds", "5"), CultureInfo.InvariantCulture),
    Rounds: int.Parse(argsMap.GetValueOrDefault("rounds", "3"), CultureInfo.InvariantCulture),
    Only: argsMap.GetValueOrDefault("only"))
{
    PageRate = int.Parse(argsMap.GetValueOrDefault("page-rate", "2000"), CultureInfo.InvariantCulture),
    FlushMs = DiskFlush.MedianMs(Path.GetTempPath()),
};
var backends = argsMap.GetValueOrDefault("backends", "sqlite,postgres").Split(',', StringSplitOptions.RemoveEmptyEntries);

var reports = new List<string>();
foreach (var backend in backends)
{
    switch (backend)
    {
        case "sqlite":
        {
            var folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
            try
            {
                reports.Add(await Run("SQLite (WAL)", $"Data Source={Path.Combine(folder, "bench.db")}", nodes: 1));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }

            break;
        }

        case "postgres":
        {
            if (argsMap.GetValueOrDefault("postgres") is { } external)
            {
                reports.Add(await Run("PostgreSQL (given)", external, nodes: 2));
                break;
            }

            if (PrivatePostgres.BinFolder is null)
            {
                reports.Add("PostgreSQL: skipped, the server tools (initdb, pg_ctl) are not installed");
                break;
            }

            await using var cluster = await PrivatePostgres.StartAsync();
            reports.Add(await Run($"PostgreSQL {cluster.Version} (private cluster, fsync on)",
                await cluster.NewDatabaseAsync("bench"), nodes: 2));
            break;
        }

        default:
            throw new ArgumentException($"unknown backend '{backend}' (sqlite, postgres)");
    }
}

Console.WriteLine();
Console.WriteLine($"clients: {settings.Clients}, phase: {settings.Seconds}s, rounds: {settings.Rounds}, cores: {Environment.ProcessorCount}, " +
    $"load average at the end: {LoadAverage()}, a 4 KB write and flush in {Path.GetTempPath()}: {settings.FlushMs:F3} ms (median)");
foreach (var report in reports)
{
    Console.WriteLine();
    Console.WriteLine(report);
}

// --only boards: board pages read beside verified claims, on 1,000,000 entries (see BoardsBench).
Task<string> Run(string title, string connection, int nodes) =>
    settings.Only == "boards" ? BoardsBench.RunAsync(title, connection, nodes, settings) : Bench.RunAsync(title, connection, nodes, settings);

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

static Dictionary<string, string> ParseArgs(string[] args)
{
    var map = new Dictionary<string, string>();
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        map[args[i].TrimStart('-')] = args[i + 1];
    }

    return map;
}

internal sealed record BenchSettings(int Clients, double Seconds, int Rounds, string? Only)
{
    /// <summary>Board pages a second the readers of --only boards share.</summary>
    public int PageRate { get; init; } = 2000;

    /// <summary>The disk's flush of one small commit, where the databases live (ms, median).</summary>
    public double FlushMs { get; init; }

    public const int MaxRequestsPerPhase = 2_000_000;
}
