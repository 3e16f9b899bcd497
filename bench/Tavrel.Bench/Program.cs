using System.Globalization;
using Tavrel.Bench;

// Usage: dotnet run -c Release --project bench/Tavrel.Bench [-- --quick] [counts...]
bool quick = args.Contains("--quick");
int warmup = quick ? 60 : 600;
int measured = quick ? 120 : 1200;

Console.WriteLine("Engine tick over pooled movers that collide, spawn and despawn");
Console.WriteLine($"{"objects",8} {"us/tick",10} {"bytes/tick",11} {"spawns/tick",12} {"live",7} {"physics",9} {"update",9} {"cleanup",9}");
EngineTickBench.Run(1_000, warmup, measured / 4); // warms the JIT so the first row is not penalised
var results = new List<EngineTickBench.Result>();
var counts = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
if (counts.Length < 3) counts = [100, 1_000, 10_000];
foreach (var count in counts)
{
    var r = EngineTickBench.Run(count, warmup, measured);
    results.Add(r);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Count,8} {r.MicrosPerTick,10:F1} {r.BytesPerTick,11:F1} {r.SpawnsPerTick,12:F1} {r.Live,7} {r.PhysicsMicros,9:F1} {r.UpdateMicros,9:F1} {r.CleanupMicros,9:F1}"));
}
for (int i = 1; i < results.Count; i++)
{
    double growth = results[i].MicrosPerTick / results[i - 1].MicrosPerTick;
    double linear = (double)results[i].Count / results[i - 1].Count;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"time growth {results[i - 1].Count:N0} -> {results[i].Count:N0}: x{growth:F1} (linear would be x{linear:F1})"));
}
