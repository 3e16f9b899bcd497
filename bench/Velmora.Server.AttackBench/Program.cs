using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Velmora.Server.AttackBench;

// The platform server as an attacker meets it, each scenario on a fresh server process (default
// settings, SQLite) started from its command line:
//   quiet           the data route alone: its latency, the server's CPU
//   one-address     sign-ins with unknown keys (a new one each time) at 300 a minute, an address's whole
//                   allowance, from one address
//   many-addresses  the same rate, each sign-in from a new address
//   flood           64 clients sending such sign-ins as fast as they are answered, each from a new address
//   flood-unsigned  the same with a wrong signature, which is refused before any hashing: the cost of the
//                   flood's connections alone
//   timing          a known key with a wrong password against an unknown key: answers and time, alternating
//   lockout         70 wrong passwords on the owner's key from one address, then the owner's claim and
//                   refresh, a correct sign-in from another address, and one from the attacker's
//   body-flood      claims of 1.4 MB (the largest replay) on 64 connections from one address: the
//                   server's resident memory (BodyFlood.cs)
//   owner-flood     the owner signs in during a flood as above, from home (where it signed in before) and
//                   from new addresses, 20 times each (OwnerInFlood.cs)
//   fair-share      Tavrel.Server (replays required, rate limits lifted): 16 honest accounts claim recorded
//                   runs alone, then while one account on 16 connections sends never-ending replays, the same
//                   body on half of them and another on the rest (FairShare.cs)
// Meanwhile a probe reads the data route every 50 ms from ten addresses of its own. CPU is the server
// process's user + system time over the phase, per minute of phase.
//
//   dotnet run -c Release --project bench/Velmora.Server.AttackBench [-- --seconds 60 --only flood,timing
//       --server path/to/Velmora.Server.dll]      (another build of the server, e.g. an older one)

var options = new Dictionary<string, string>();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i].TrimStart('-')] = args[i + 1];
}

var seconds = double.Parse(options.GetValueOrDefault("seconds", "60"), CultureInfo.InvariantCulture);
var serverDll = Path.GetFullPath(options.GetValueOrDefault("server", Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll")));
string[] all = ["quiet", "one-address", "many-addresses", "flood", "flood-unsigned", "timing", "lockout", "body-flood", "owner-flood", "fair-share"];
var only = options.TryGetValue("only", out var o) ? o.Split(',') : all;

Console.WriteLine($"server: {serverDll}");
Console.WriteLine($"phase: {seconds} s, cores: {Environment.ProcessorCount}, load average at the start: {LoadAverage()}");
foreach (var scenario in all.Where(only.Contains))
{
    var (server, key, password) = scenario == "fair-share"
        ? await ServerProcess.StartAsync(Path.Combine(AppContext.BaseDirectory, "Tavrel.Server.dll"), FairShare.Settings)
        : await ServerProcess.StartAsync(serverDll);
    await using (server)
    {
        var clients = new Clients(server.Address);
        Console.WriteLine();
        Console.WriteLine($"== {scenario}");
        switch (scenario)
        {
            case "body-flood":
                await BodyFlood.RunAsync(server, clients, key, password, seconds);
                break;
            case "owner-flood":
                await OwnerInFlood.RunAsync(server, clients, key, password, seconds);
                break;
            case "quiet":
                await Phase.RunAsync(server, clients, TimeSpan.FromSeconds(Math.Min(seconds, 10)), _ => Task.CompletedTask);
                break;
            case "one-address":
            {
                using var attacker = clients.From(IPAddress.Parse("127.0.0.2"));
                await Phase.RunAsync(server, clients, TimeSpan.FromSeconds(seconds), tally => Phase.AtRateAsync(300, TimeSpan.FromSeconds(seconds),
                    () => tally.AddAsync(Clients.PostAsync(attacker, "/users/connect", Clients.Connect(Clients.NewKey(), "wrong-password")))));
                break;
            }

            case "many-addresses":
            {
                using var attacker = clients.FromEverywhere(2);
                await Phase.RunAsync(server, clients, TimeSpan.FromSeconds(seconds), tally => Phase.AtRateAsync(300, TimeSpan.FromSeconds(seconds),
                    () => tally.AddAsync(Clients.PostAsync(attacker, "/users/connect", Clients.Connect(Clients.NewKey(), "wrong-password")))));
                break;
            }

            case "flood" or "flood-unsigned":
            {
                using var attacker = clients.FromEverywhere(scenario == "flood" ? 4 : 6);
                var until = Stopwatch.StartNew();
                await Phase.RunAsync(server, clients, TimeSpan.FromSeconds(seconds), tally => Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
                {
                    while (until.Elapsed.TotalSeconds < seconds)
                    {
                        await tally.AddAsync(Clients.PostAsync(attacker, "/users/connect",
                            Clients.Connect(Clients.NewKey(), "wrong-password", signed: scenario == "flood")));
                    }
                })));
                break;
            }

            case "timing":
            {
                // Each attempt from an address of its own, so that no delay is involved: the time is the server's work.
                using var from = clients.FromEverywhere(5);
                var known = new List<Answer>();
                var unknown = new List<Answer>();
                for (var i = 0; i < 100; i++)
                {
                    // Which goes first alternates, so that neither always follows the other.
                    for (var turn = 0; turn < 2; turn++)
                    {
                        if ((i + turn) % 2 == 0)
                        {
                            known.Add(await Clients.PostAsync(from, "/users/connect", Clients.Connect(key, "wrong-password")));
                        }
                        else
                        {
                            unknown.Add(await Clients.PostAsync(from, "/users/connect", Clients.Connect("ZZZZ9999", "wrong-password")));
                        }
                    }
                }

                foreach (var (name, answers) in new[] { ("known key, wrong password", known), ("unknown key", unknown) })
                {
                    var statuses = string.Join(", ", answers.GroupBy(a => (a.Status, a.Message)).Select(g => $"{g.Count()} x {g.Key.Status} \"{g.Key.Message}\""));
                    Console.WriteLine($"{name,-26} median {Phase.Percentile(answers.Select(a => a.Milliseconds), 0.5),7:0.0} ms, " +
                        $"p10 {Phase.Percentile(answers.Select(a => a.Milliseconds), 0.1),7:0.0}, p90 {Phase.Percentile(answers.Select(a => a.Milliseconds), 0.9),7:0.0}: {statuses}");
                }

                break;
            }

            case "fair-share":
                await FairShare.RunAsync(server, clients, TimeSpan.FromSeconds(seconds));
                break;

            case "lockout":
            {
                using var owner = clients.From(IPAddress.Parse("127.0.0.10"));
                using var attacker = clients.From(IPAddress.Parse("127.0.0.11"));
                using var elsewhere = clients.From(IPAddress.Parse("127.0.0.12"));
                var signIn = await Clients.PostAsync(owner, "/users/connect", Clients.Connect(key, password));
                var session = JsonDocument.Parse(signIn.Body).RootElement;
                string code = session.GetProperty("sessionCode").GetString()!, salt = session.GetProperty("gameSalt").GetString()!;
                var wrong = new List<Answer>();
                for (var i = 0; i < 70; i++)
                {
                    wrong.Add(await Clients.PostAsync(attacker, "/users/connect", Clients.Connect(key, "wrong-password")));
                }

                Console.WriteLine("70 wrong passwords from one address: " +
                    string.Join(", ", wrong.GroupBy(a => a.Short).Select(g => $"{g.Count()} x {g.Key}")));
                var claim = await Clients.PostAsync(owner, "/players/addtickets", Clients.Claim(key, 5000, 60, code, salt));
                if (claim.Status == 200)
                {
                    salt = JsonDocument.Parse(claim.Body).RootElement.GetProperty("gameSalt").GetString()!;
                }

                var refresh = await Clients.PostAsync(owner, "/users/refresh", Clients.Refresh(key, code, salt));
                var other = await Clients.PostAsync(elsewhere, "/users/connect", Clients.Connect(key, password));
                var theirs = await Clients.PostAsync(attacker, "/users/connect", Clients.Connect(key, password));
                Console.WriteLine($"then the owner's claim {claim.Short}, refresh {refresh.Short}, correct sign-in from another address " +
                    $"{other.Short}, correct sign-in from the attacker's address {theirs.Short}");
                break;
            }
        }
    }
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";
