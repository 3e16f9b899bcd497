using System.Diagnostics;
using System.Net;

namespace Velmora.Server.AttackBench;

/// <summary>
/// owner-flood: the owner signs in once from home, then 64 clients flood sign-ins from new addresses
/// (as in flood) while the owner signs in with the right password every second, 20 times from home and
/// 20 times from an address never seen on the key.
/// </summary>
internal static class OwnerInFlood
{
    public static async Task RunAsync(ServerProcess server, Clients clients, string key, string password, double seconds)
    {
        using var home = clients.From(IPAddress.Parse("127.0.0.30"));
        using var attacker = clients.FromEverywhere(7);
        var first = await Clients.PostAsync(home, "/users/connect", Clients.Connect(key, password));
        Console.WriteLine($"the owner's first sign-in from home: {first.Short}");

        var fromHome = new List<Answer>();
        var fromElsewhere = new List<Answer>();
        var until = Stopwatch.StartNew();
        var length = Math.Max(seconds, 25);
        await Phase.RunAsync(server, clients, TimeSpan.FromSeconds(length), async tally =>
        {
            var flood = Enumerable.Range(0, 64).Select(async _ =>
            {
                while (until.Elapsed.TotalSeconds < length)
                {
                    await tally.AddAsync(Clients.PostAsync(attacker, "/users/connect", Clients.Connect(Clients.NewKey(), "wrong-password")));
                }
            }).ToList();
            // The flood fills the pool first.
            await Task.Delay(TimeSpan.FromSeconds(2));
            for (var i = 0; i < 20; i++)
            {
                fromHome.Add(await Clients.PostAsync(home, "/users/connect", Clients.Connect(key, password)));
                // A new address each time, on a network of its own.
                using var elsewhere = clients.From(IPAddress.Parse($"127.0.8.{i + 1}"));
                fromElsewhere.Add(await Clients.PostAsync(elsewhere, "/users/connect", Clients.Connect(key, password)));
                await Task.Delay(TimeSpan.FromSeconds(1));
            }

            await Task.WhenAll(flood);
        });

        foreach (var (name, answers) in new[] { ("from home", fromHome), ("from a new address", fromElsewhere) })
        {
            Console.WriteLine($"the owner's 20 correct sign-ins {name}: " +
                string.Join(", ", answers.GroupBy(a => a.Short).Select(g => $"{g.Count()} x {g.Key}")) +
                $"; median {Phase.Percentile(answers.Select(a => a.Milliseconds), 0.5):0} ms");
        }
    }
}
