using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;
using Velmora.Server.Security;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// Failed sign-ins, address and account limits, as an attacker meets them. Clients are told apart by
/// X-Forwarded-For from a trusted proxy (the test itself, on loopback); the server's clock moves only
/// when a test moves it.
/// </summary>
public abstract class LimitTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    public void Dispose()
    {
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    private const string Owner = "198.51.100.7";
    private const string Attacker = "203.0.113.9";

    protected Task<Harness> StartAsync(Action<ServerOptions>? configure = null, Harness? sharing = null) =>
        Harness.StartAsync(Backend, o =>
        {
            o.TrustedProxies = "127.0.0.1";
            o.RateLimits = new RateLimitOptions { AccountPermitLimit = 60, AddressPermitLimit = 100_000 };
            configure?.Invoke(o);
        }, sharing);

    protected static async Task<(int Status, string Message, TimeSpan? RetryAfter)> SignInAsync(Harness h, string key, string password,
        string from, Harness? node = null)
    {
        var (status, body, retryAfter) = await (node ?? h).PostFromAsync("/users/connect", ClientWire.Connect(key, password, ClientWire.NewSalt()), from);
        var message = status == HttpStatusCode.OK ? "" : ClientWire.Parse(body).GetProperty("message").GetString()!;
        return ((int)status, message, retryAfter);
    }

    [BackendFact]
    public async Task Sixty_wrong_passwords_never_hold_back_the_owner_and_an_unknown_key_answers_the_same()
    {
        await using var h = await StartAsync();
        var account = await h.NewAccountAsync(maxEp: 1000);
        var s = Session.From(h, (await h.PostFromAsync("/users/connect", ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt()), Owner)).Body);

        var onKnown = new List<(int, string, TimeSpan?)>();
        var onUnknown = new List<(int, string, TimeSpan?)>();
        for (var i = 0; i < 60; i++)
        {
            onKnown.Add(await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker));
            onUnknown.Add(await SignInAsync(h, "ZZZZ9999", "wrong-password", "203.0.113.10"));
        }

        // Three tries, then a wait: the same answers, word for word, whether the key exists or not.
        Assert.Equal(onKnown, onUnknown);
        Assert.All(onKnown.Take(3), a => Assert.Equal((401, "unknown private key or wrong password"), (a.Item1, a.Item2)));
        Assert.All(onKnown.Skip(3), a => Assert.Equal((429, TimeSpan.FromSeconds(1)), (a.Item1, a.Item3)));

        // The owner's session and a correct sign-in from the owner's address are untouched.
        Assert.Equal(HttpStatusCode.OK, (await s.ClaimAsync(5000, 60)).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.RefreshAsync()).Status);
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);
    }

    [BackendFact]
    public async Task Correct_sign_ins_are_taken_back_so_any_number_in_a_row_from_one_address_is_never_held_back()
    {
        await using var h = await StartAsync();
        var account = await h.NewAccountAsync();

        // Each attempt counts as failed until its password holds; past the three free failures of a key
        // on an address, an attempt whose count was not taken back would wait.
        var statuses = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            statuses.Add((await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);
        }

        Assert.Equal(Enumerable.Repeat(200, 8), statuses);
        // A wrong password after them is the first failure, not the ninth.
        Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", Owner)).Status);
        Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", Owner)).Status);
    }

    protected static Task<bool> KnownAsync(Harness h, string key, string from) =>
        h.Server.Services.GetRequiredService<RequestLimits>().SignedInBeforeAsync(key, from, CancellationToken.None);

    [BackendFact]
    public async Task An_address_is_known_for_a_key_once_it_signed_in_correctly_on_it_and_for_the_memory_only()
    {
        await using var h = await StartAsync(o => o.PasswordHashing.KnownAddressMemory = TimeSpan.FromDays(2));
        var account = await h.NewAccountAsync();
        var other = await h.NewAccountAsync("Other");

        Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker)).Status);
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);

        Assert.Equal((true, false, false), (await KnownAsync(h, account.PrivateKey, Owner), await KnownAsync(h, account.PrivateKey, Attacker),
            await KnownAsync(h, other.PrivateKey, Owner)));
        h.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);
        // Each correct sign-in starts the memory again.
        h.Clock.Advance(TimeSpan.FromDays(1.5));
        Assert.True(await KnownAsync(h, account.PrivateKey, Owner));
        h.Clock.Advance(TimeSpan.FromDays(0.5));
        Assert.False(await KnownAsync(h, account.PrivateKey, Owner));
    }

    [BackendFact]
    public async Task The_owner_signs_in_from_a_known_address_while_a_flood_from_new_addresses_fills_the_pool()
    {
        // One slow hash at a time and no queue, as a flood leaves the pool.
        await using var h = await StartAsync(o =>
        {
            o.PasswordIterations = 2_000_000;
            o.PasswordHashing = new PasswordHashingOptions { Concurrency = 1, QueueLimit = 0 };
        });
        var account = await h.NewAccountAsync();
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);

        using var stop = new CancellationTokenSource();
        var flood = new System.Collections.Concurrent.ConcurrentBag<int>();
        var next = 0;
        var flooding = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var n = Interlocked.Increment(ref next);
                flood.Add((await SignInAsync(h, $"ZZZZ{n % 10_000:D4}", "wrong-password", $"203.0.{n / 250 % 250}.{n % 250 + 1}")).Status);
            }
        })).ToList();
        var ceiling = System.Diagnostics.Stopwatch.StartNew();
        while (!flood.Contains(503))
        {
            Assert.True(ceiling.Elapsed < TimeSpan.FromMinutes(1), "the flood never filled the pool");
            await Task.Delay(20);
        }

        var owner = await SignInAsync(h, account.PrivateKey, account.Password, Owner);
        var fromElsewhere = await SignInAsync(h, account.PrivateKey, account.Password, "198.51.100.99");
        await stop.CancelAsync();
        await Task.WhenAll(flooding);

        Assert.Equal(200, owner.Status);
        // A correct password from an address never seen on the key is in the flood's pool, and bounded with it.
        Assert.Contains(fromElsewhere.Status, new[] { 200, 503 });
        Assert.All(flood, status => Assert.Contains(status, new[] { 401, 503 }));
    }

    [BackendFact]
    public async Task The_delay_doubles_up_to_its_ceiling_and_is_forgotten_after_an_hour()
    {
        await using var h = await StartAsync(o => o.RateLimits.AddressFailureMaxDelay = TimeSpan.FromSeconds(4));
        var account = await h.NewAccountAsync();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker)).Status);
        }

        foreach (var seconds in new[] { 1, 2, 4, 4, 4 })
        {
            var held = await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker);
            Assert.Equal((429, TimeSpan.FromSeconds(seconds)), (held.Status, held.RetryAfter));
            h.Clock.Advance(TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(1));
            Assert.Equal(429, (await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker)).Status);
            h.Clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker)).Status);
        }

        // Even the attacker's address signs in with the password once it is allowed to try again.
        h.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Attacker)).Status);

        h.Clock.Advance(TimeSpan.FromHours(1));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", Attacker)).Status);
        }
    }

    [BackendFact]
    public async Task Many_addresses_on_one_key_wait_at_most_thirty_seconds_and_a_fresh_address_not_at_all()
    {
        await using var h = await StartAsync();
        var account = await h.NewAccountAsync();
        for (var i = 1; i <= 40; i++)
        {
            Assert.Equal(401, (await SignInAsync(h, account.PrivateKey, "wrong-password", $"203.0.113.{i}")).Status);
        }

        // A second try from any of them waits for the key, never longer than its ceiling.
        var again = await SignInAsync(h, account.PrivateKey, "wrong-password", "203.0.113.1");
        Assert.Equal((429, TimeSpan.FromSeconds(30)), (again.Status, again.RetryAfter));
        Assert.Equal(429, (await SignInAsync(h, account.PrivateKey, account.Password, "203.0.113.2")).Status);

        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);
        h.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, "203.0.113.2")).Status);
    }

    [BackendFact]
    public async Task One_address_spraying_keys_is_held_back_everywhere_but_others_are_not()
    {
        await using var h = await StartAsync();
        var account = await h.NewAccountAsync();
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(401, (await SignInAsync(h, $"ZZZZ{i:D4}", "wrong-password", Attacker)).Status);
        }

        Assert.Equal(429, (await SignInAsync(h, "ZZZZ9999", "wrong-password", Attacker)).Status);
        Assert.Equal(429, (await SignInAsync(h, account.PrivateKey, account.Password, Attacker)).Status);
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, Owner)).Status);

        // An IPv6 address is counted by its /64: the neighbour shares the wait, the next network does not.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(401, (await SignInAsync(h, $"YYYY{i:D4}", "wrong-password", $"2001:db8:1:2::{i + 1:x}")).Status);
        }

        Assert.Equal(429, (await SignInAsync(h, account.PrivateKey, account.Password, "2001:db8:1:2:ffff::1")).Status);
        Assert.Equal(200, (await SignInAsync(h, account.PrivateKey, account.Password, "2001:db8:1:3::1")).Status);
    }

    [BackendFact]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy()
    {
        async Task<int[]> DataRequestsAsync(Harness h, params string[] forwardedFor)
        {
            var statuses = new List<int>();
            foreach (var from in forwardedFor)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/data/tavreldata");
                request.Headers.Add("X-Forwarded-For", from);
                using var answer = await h.Http.SendAsync(request);
                statuses.Add((int)answer.StatusCode);
            }

            return [.. statuses];
        }

        // Trusted: each client has its own allowance, and the limit still holds for each of them. A client
        // that writes its own X-Forwarded-For gets the proxy's hop for its real address appended: the fake
        // entries to the left of it change nothing.
        await using (var trusted = await StartAsync(o => o.RateLimits.AddressPermitLimit = 2))
        {
            var statuses = await DataRequestsAsync(trusted, "198.51.100.1", "198.51.100.2", "198.51.100.1", "198.51.100.2",
                "198.51.100.1", "192.0.2.50, 198.51.100.1", "192.0.2.51, 198.51.100.2", "198.51.100.3");
            Assert.Equal([200, 200, 200, 200, 429, 429, 429, 200], statuses);
        }

        // Not trusted: the header is the client's own claim, and every request counts for the connection's address.
        await using var untrusted = await StartAsync(o => { o.RateLimits.AddressPermitLimit = 2; o.TrustedProxies = "10.0.0.1"; });
        var counted = await DataRequestsAsync(untrusted, "198.51.100.1", "198.51.100.2", "198.51.100.1", "198.51.100.2");
        Assert.Equal([200, 200, 429, 429], counted);
    }
}

public sealed class SqliteLimitTests() : LimitTests(new SqliteBackend())
{
    [Fact]
    public async Task Sign_ins_beyond_the_hashing_pool_are_refused_with_503_and_retry_after()
    {
        // One slow hash at a time and no queue: of several unknown keys tried at once, some must wait their turn elsewhere.
        await using var h = await StartAsync(o =>
        {
            o.PasswordIterations = 3_000_000;
            o.PasswordHashing = new PasswordHashingOptions { Concurrency = 1, QueueLimit = 0 };
        });
        var answers = await Task.WhenAll(Enumerable.Range(1, 4).Select(i => h.PostFromAsync("/users/connect",
            ClientWire.Connect($"ZZZZ000{i}", "wrong-password", ClientWire.NewSalt()), $"203.0.113.{i}")));

        Assert.Contains(answers, a => a.Status == HttpStatusCode.Unauthorized);
        var busy = Assert.Single(answers.Where(a => a.Status == HttpStatusCode.ServiceUnavailable).Take(1));
        Assert.Equal(TimeSpan.FromSeconds(2), busy.RetryAfter);
        Assert.Contains("busy", ClientWire.Parse(busy.Body).GetProperty("message").GetString());
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.ServiceUnavailable }));
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresLimitTests(PostgresFixture pg) : LimitTests(pg), IUsesPostgres
{
    [BackendFact]
    public async Task Hits_sent_together_from_two_nodes_each_get_their_own_count()
    {
        var connection = await Backend.NewDatabaseAsync();
        await using var one = Data.Database.Create(connection, DatabaseProvider.PostgreSql);
        await using var two = Data.Database.Create(connection, DatabaseProvider.PostgreSql);
        await one.MigrateAsync(CancellationToken.None);
        var nodes = new[] { Data.LimitCounters.Create(one), Data.LimitCounters.Create(two) };

        // 400 hits at once on two keys, half through each node: however they are grouped into
        // statements, each key's hits are counted 1, 2, 3, ... with no count given twice or skipped.
        var hits = await Task.WhenAll(Enumerable.Range(0, 400).Select(async i =>
        {
            var key = i % 4 == 0 ? "x" : "y";
            return (key, count: await nodes[i % 2].HitAsync(key, 60_000, 60_000, CancellationToken.None));
        }));

        Assert.Equal(Enumerable.Range(1, 100).Select(n => (long)n), hits.Where(h => h.key == "x").Select(h => h.count).Order());
        Assert.Equal(Enumerable.Range(1, 300).Select(n => (long)n), hits.Where(h => h.key == "y").Select(h => h.count).Order());
        Assert.Equal(301, await nodes[0].HitAsync("y", 60_000, 60_000, CancellationToken.None));
        Assert.Equal(1, await nodes[1].HitAsync("y", 120_000, 60_000, CancellationToken.None)); // the next window
    }

    [BackendFact]
    public async Task A_known_address_is_known_to_every_node()
    {
        await using var a = await StartAsync();
        await using var b = await StartAsync(sharing: a);
        var account = await a.NewAccountAsync();
        Assert.Equal(200, (await SignInAsync(a, account.PrivateKey, account.Password, "198.51.100.7")).Status);

        Assert.True(await KnownAsync(b, account.PrivateKey, "198.51.100.7"));
        Assert.False(await KnownAsync(b, account.PrivateKey, "198.51.100.8"));
    }

    [BackendFact]
    public async Task Two_nodes_on_one_database_share_every_limit()
    {
        await using var a = await StartAsync(o => { o.RateLimits.AccountPermitLimit = 6; o.RateLimits.AddressPermitLimit = 20; });
        await using var b = await StartAsync(o => { o.RateLimits.AccountPermitLimit = 6; o.RateLimits.AddressPermitLimit = 20; }, sharing: a);
        var account = await a.NewAccountAsync(maxEp: 1000);
        var s = await a.SignInAsync(account);

        // The sign-in spent one of the account's six; five refreshes pass, on whichever node.
        var statuses = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            statuses.Add((int)(await s.SendAsync("/users/refresh", s.RefreshBody(), i % 2 == 0 ? a : b)).Status);
        }

        Assert.Equal([200, 200, 200, 200, 200, 429, 429, 429, 429, 429], statuses);

        // Failures on one node hold the same key and address back on the other.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(401, (await SignInAsync(a, account.PrivateKey, "wrong-password", "203.0.113.9", node: i % 2 == 0 ? a : b)).Status);
        }

        Assert.Equal(429, (await SignInAsync(a, account.PrivateKey, "wrong-password", "203.0.113.9", node: b)).Status);

        // The address allowance is one for both: 20 requests in all, 11 spent above (the sign-in and the
        // refreshes; the failed sign-ins came through the proxy for another address).
        var data = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            using var answer = await (i % 2 == 0 ? a : b).Http.GetAsync("/data/tavreldata");
            data.Add((int)answer.StatusCode);
        }

        Assert.Equal([200, 200, 200, 200, 200, 200, 200, 200, 200, 429, 429, 429], data);
    }
}

/// <summary>The pieces of the limits that need no server.</summary>
public sealed class LimitPartsTests
{
    [Theory]
    [InlineData("203.0.113.5", "203.0.113.5")]
    [InlineData("::ffff:203.0.113.5", "203.0.113.5")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:0db8:0001:0002::/64")]
    [InlineData("2001:db8:1:2:ffff::1", "2001:0db8:0001:0002::/64")]
    [InlineData("2001:db8:1:3::1", "2001:0db8:0001:0003::/64")]
    [InlineData("::1", "0000:0000:0000:0000::/64")]
    public void Addresses_are_grouped_by_ipv4_address_and_ipv6_64(string address, string group) =>
        Assert.Equal(group, AddressGroup.Of(IPAddress.Parse(address)));

    [Fact]
    public async Task The_hashing_pool_runs_a_few_queues_briefly_and_refuses_the_rest()
    {
        using var pool = new HashingPool(new PasswordHashingOptions { Concurrency = 1, QueueLimit = 1, QueueWait = TimeSpan.FromMinutes(1) });
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var first = Task.Run(() => pool.RunAsync(() => { started.Set(); release.Wait(); return true; }, known: false, CancellationToken.None));
        Assert.True(started.Wait(TimeSpan.FromMinutes(1)));

        var queued = pool.RunAsync(() => true, known: false, CancellationToken.None);
        Assert.Null(await pool.RunAsync(() => true, known: false, CancellationToken.None)); // the queue is full
        Assert.False(queued.IsCompleted);

        release.Set();
        Assert.True(await first);
        Assert.True(await queued);

        // A queued caller that waits longer than the pool allows is refused.
        using var brief = new HashingPool(new PasswordHashingOptions { Concurrency = 1, QueueLimit = 4, QueueWait = TimeSpan.FromMilliseconds(50) });
        using var hold = new ManualResetEventSlim();
        using var holding = new ManualResetEventSlim();
        var busy = Task.Run(() => brief.RunAsync(() => { holding.Set(); hold.Wait(); return true; }, known: false, CancellationToken.None));
        Assert.True(holding.Wait(TimeSpan.FromMinutes(1)));
        Assert.Null(await brief.RunAsync(() => true, known: false, CancellationToken.None));
        hold.Set();
        Assert.True(await busy);
    }

    [Fact]
    public async Task A_full_pool_refuses_new_addresses_while_known_ones_hash_in_a_lane_of_their_own_which_is_bounded_too()
    {
        using var pool = new HashingPool(new PasswordHashingOptions
        {
            Concurrency = 1, QueueLimit = 0, KnownConcurrency = 1, KnownQueueLimit = 0, QueueWait = TimeSpan.FromMinutes(1),
        });
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        bool Blocked()
        {
            started.Set();
            release.Wait();
            return true;
        }

        var flood = Task.Run(() => pool.RunAsync(Blocked, known: false, CancellationToken.None));
        Assert.True(started.Wait(TimeSpan.FromMinutes(1)));
        // The pool is full: a new address is refused, a known one hashes at once.
        Assert.Null(await pool.RunAsync(() => true, known: false, CancellationToken.None));
        Assert.True(await pool.RunAsync(() => true, known: true, CancellationToken.None));

        // The known lane has its own bound.
        started.Reset();
        var owner = Task.Run(() => pool.RunAsync(Blocked, known: true, CancellationToken.None));
        Assert.True(started.Wait(TimeSpan.FromMinutes(1)));
        Assert.Null(await pool.RunAsync(() => true, known: true, CancellationToken.None));

        release.Set();
        Assert.Equal([true, true], await Task.WhenAll(flood, owner));
    }
}
