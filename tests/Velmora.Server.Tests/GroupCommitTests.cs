using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// Refreshes and claims share transactions: a batch must answer nobody before its commit, must not
/// let one failing request fail or double the others, and must grant a retry that shares a batch
/// with its original once. Batches are gathered by holding the writer on a first request.
/// </summary>
public abstract class GroupCommitTests(IBackend backend) : IDisposable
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

    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    /// <summary>Holds the writer's first batch before its commit until released; records every batch's sessions.</summary>
    private sealed class WriterGate
    {
        private readonly TaskCompletionSource _entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _calls;

        public WriterGate(SessionWriter writer, Func<IReadOnlyList<string>, bool>? fails = null)
        {
            Writer = writer;
            writer.BeforeCommit = async codes =>
            {
                lock (Batches)
                {
                    Batches.Add([.. codes]);
                }

                if (Interlocked.Increment(ref _calls) == 1)
                {
                    _entered.TrySetResult();
                    await _release.Task;
                }

                if (fails?.Invoke(codes) == true)
                {
                    throw new InvalidOperationException("planted failure before the commit");
                }
            };
        }

        public SessionWriter Writer { get; }

        public List<string[]> Batches { get; } = [];

        public Task Entered => _entered.Task.WaitAsync(Ceiling);

        public async Task WaitForQueuedAsync(int count)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Writer.Waiting < count)
            {
                if (clock.Elapsed > Ceiling)
                {
                    Release(); // a writer left holding would stop the server's shutdown
                    Assert.Fail($"only {Writer.Waiting} of {count} requests queued");
                }

                await Task.Delay(5);
            }
        }

        public void Release() => _release.TrySetResult();
    }

    // Holding one batch must hold them all, so that the next one gathers every request sent meanwhile.
    private static void OneLane(ServerOptions o) => o.SessionWriterLanes = 1;

    private static SessionWriter WriterOf(Harness h) => h.Server.Services.GetRequiredService<SessionWriter>();

    private static async Task<Session[]> SessionsAsync(Harness h, int count, int maxEp = 1000)
    {
        var accounts = await Task.WhenAll(Enumerable.Range(0, count).Select(i => h.NewAccountAsync($"G{i}", maxEp)));
        return await Task.WhenAll(accounts.Select(h.SignInAsync));
    }

    [BackendFact]
    public async Task A_batch_whose_commit_fails_answers_no_one_200_and_changes_nothing()
    {
        await using var h = await Harness.StartAsync(Backend, OneLane);
        var sessions = await SessionsAsync(h, 6);
        var before = await h.SnapshotAsync();
        var gate = new WriterGate(WriterOf(h), fails: _ => true);

        var first = sessions[0].ClaimAsync(60000, 120);
        await gate.Entered;
        var rest = sessions.Skip(1).Select(s => s.ClaimAsync(60000, 120)).ToArray();
        await gate.WaitForQueuedAsync(rest.Length);
        gate.Release();

        var answers = await Task.WhenAll([first, .. rest]);
        Assert.All(answers, a => Assert.NotEqual(HttpStatusCode.OK, a.Status));
        Assert.Contains(gate.Batches, b => b.Length == rest.Length); // the others did share a batch
        Assert.Equal(before, await h.SnapshotAsync());
    }

    [BackendFact]
    public async Task One_failing_claim_in_a_batch_fails_alone_and_the_others_are_granted_once()
    {
        await using var h = await Harness.StartAsync(Backend, OneLane);
        var sessions = await SessionsAsync(h, 7);
        var poisoned = sessions[^1];
        var gate = new WriterGate(WriterOf(h), fails: codes => codes.Contains(poisoned.Code));
        var poisonedSalt = poisoned.GameSalt;

        var first = sessions[0].ClaimAsync(5000, 60);
        await gate.Entered;
        // Scores differ per session so that every grant is told apart: i + 1 base tiers.
        var rest = sessions.Skip(1).Select((s, i) => s.ClaimAsync(5000 * (i + 1), 600)).ToArray();
        await gate.WaitForQueuedAsync(rest.Length);
        gate.Release();

        var firstAnswer = await first;
        var answers = await Task.WhenAll(rest);
        Assert.Equal(HttpStatusCode.OK, firstAnswer.Status);
        Assert.Contains(gate.Batches, b => b.Length == rest.Length && b.Contains(poisoned.Code));
        Assert.NotEqual(HttpStatusCode.OK, answers[^1].Status);
        for (var i = 0; i < rest.Length - 1; i++)
        {
            Assert.Equal(HttpStatusCode.OK, answers[i].Status);
            Assert.Equal(i + 1, ClientWire.Granted(answers[i].Body));
            Assert.Equal((i + 1L, 1000L - (i + 1)), await h.AccountAsync(sessions[i + 1].PrivateKey));
        }

        Assert.Equal((0L, 1000L), await h.AccountAsync(poisoned.PrivateKey));
        Assert.Equal(sessions.Length - 1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(0, await h.LongAsync($"SELECT COUNT(*) FROM ledger WHERE session_code = '{poisoned.Code}'"));
        Assert.Equal(poisonedSalt, (await h.RowsAsync($"SELECT game_salt FROM sessions WHERE code = '{poisoned.Code}'")).Single());

        // The failed claim is whole again once the fault is gone: its retry is granted as new.
        gate.Writer.BeforeCommit = null;
        var retry = await poisoned.ClaimAsync(5000 * rest.Length, 600);
        Assert.Equal(HttpStatusCode.OK, retry.Status);
        Assert.Equal(rest.Length, ClientWire.Granted(retry.Body));
        Assert.Equal((rest.Length, 1000L - rest.Length), await h.AccountAsync(poisoned.PrivateKey));
    }

    [BackendFact]
    public async Task A_ledger_row_the_database_refuses_fails_only_its_claim_and_the_connection_serves_on()
    {
        // No hook between the writes and the commit, so they travel as they do in service (on
        // PostgreSQL in one round trip, COMMIT last); a trigger makes the database refuse one row.
        await using var h = await Harness.StartAsync(Backend, OneLane);
        var sessions = await SessionsAsync(h, 6);
        var poisoned = sessions[^1];
        await h.ExecuteAsync(Backend.Provider == DatabaseProvider.Sqlite
            ? $"CREATE TRIGGER planted BEFORE INSERT ON ledger WHEN NEW.session_code = '{poisoned.Code}' BEGIN SELECT RAISE(ABORT, 'planted'); END"
            : "CREATE FUNCTION planted() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN " +
              $"IF NEW.session_code = '{poisoned.Code}' THEN RAISE EXCEPTION 'planted'; END IF; RETURN NEW; END $$; " +
              "CREATE TRIGGER planted BEFORE INSERT ON ledger FOR EACH ROW EXECUTE FUNCTION planted()");

        var answers = await Task.WhenAll(sessions.Select((s, i) => s.ClaimAsync(5000 * (i + 1), 600)));
        Assert.NotEqual(HttpStatusCode.OK, answers[^1].Status);
        Assert.Equal((0L, 1000L), await h.AccountAsync(poisoned.PrivateKey));
        for (var i = 0; i < sessions.Length - 1; i++)
        {
            Assert.Equal(HttpStatusCode.OK, answers[i].Status);
            Assert.Equal((i + 1L, 1000L - (i + 1)), await h.AccountAsync(sessions[i].PrivateKey));
        }

        Assert.Equal(sessions.Length - 1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));

        // Every connection the writer used is fit for the next batch, and the refused claim is whole again.
        await h.ExecuteAsync("DROP TRIGGER planted" + (Backend.Provider == DatabaseProvider.Sqlite ? "" : " ON ledger"));
        var again = await Task.WhenAll(sessions.Select(s => s.ClaimAsync(5000, 600)));
        Assert.All(again, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(2 * sessions.Length - 1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
    }

    [BackendFact]
    public async Task A_retry_in_the_same_batch_as_its_original_gets_the_same_answer_and_is_granted_once()
    {
        await using var h = await Harness.StartAsync(Backend, OneLane);
        var sessions = await SessionsAsync(h, 3, maxEp: 500);
        var gate = new WriterGate(WriterOf(h));

        var first = sessions[0].RefreshAsync();
        await gate.Entered;
        // Each session's claim twice (a retry racing its lost original), and a refresh behind them.
        var bodies = sessions.Skip(1).Select(s => s.ClaimBody(60000, 120)).ToArray();
        var claims = bodies.SelectMany(b => new[] { b, b }).Select(b => h.PostAsync("/players/addtickets", b)).ToArray();
        await gate.WaitForQueuedAsync(claims.Length);
        gate.Release();

        Assert.Equal(HttpStatusCode.OK, (await first).Status);
        var answers = await Task.WhenAll(claims);
        Assert.Contains(gate.Batches, b => b.Length == bodies.Length); // two distinct sessions, four requests
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        for (var i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(answers[2 * i].Body, answers[(2 * i) + 1].Body);
            Assert.Equal(32, ClientWire.Granted(answers[2 * i].Body)); // 12 base + 20 bonus-1
            Assert.Equal((32L, 468L), await h.AccountAsync(sessions[i + 1].PrivateKey));
        }

        Assert.Equal(bodies.Length, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
    }

    [BackendFact]
    public async Task Bad_requests_in_one_batch_each_count_a_strike()
    {
        await using var h = await Harness.StartAsync(Backend, o =>
        {
            OneLane(o);
            o.BadSignatureLimit = 3;
        });
        var sessions = await SessionsAsync(h, 2);
        var target = sessions[1];
        var gate = new WriterGate(WriterOf(h));

        var first = sessions[0].RefreshAsync();
        await gate.Entered;
        var stale = Enumerable.Range(0, 3)
            .Select(_ => h.PostAsync("/players/addtickets", ClientWire.Claim(target.PrivateKey, 1, 5000, 60, target.Code, ClientWire.NewSalt())))
            .ToArray();
        await gate.WaitForQueuedAsync(stale.Length);
        gate.Release();

        await first;
        var statuses = (await Task.WhenAll(stale)).Select(a => (int)a.Status).Order().ToArray();
        Assert.Equal([409, 409, 455], statuses); // the third strike in the batch ends the session
        Assert.Equal("3|bad signatures", (await h.RowsAsync($"SELECT strikes, end_reason FROM sessions WHERE code = '{target.Code}'")).Single());
        Assert.Equal(ApiStatus.SessionEnded, (int)(await target.ClaimAsync(5000, 60)).Status);
    }

    private static class ApiStatus
    {
        public const int SessionEnded = 455;
    }
}

public sealed class SqliteGroupCommitTests() : GroupCommitTests(new SqliteBackend())
{
    [Fact]
    public async Task A_claim_committed_to_the_wal_is_answered_only_after_the_wal_is_flushed()
    {
        await using var h = await Harness.StartAsync(Backend);
        var s = await h.SignInAsync(await h.NewAccountAsync("F", 500));
        var writer = h.Server.Services.GetRequiredService<SessionWriter>();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set after the sign-in, so that the sign-in's own write is not held as well.
        writer.BeforeFlush = () => release.Task;

        // Not awaited yet: the answer can't come until the flush is released further down.
        var claim = s.ClaimAsync(60000, 120);
        // Committed: readers see the row, though the disk may not have it yet.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The ledger starts empty, so the first row seen is this claim's, and seeing it from
        // another reader means it is committed.
        while (await h.LongAsync("SELECT COUNT(*) FROM ledger") == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                // Released before failing, since a writer still held would block the server's
                // shutdown.
                release.TrySetResult();
                Assert.Fail("the claim was never committed");
            }

            await Task.Delay(5);
        }

        // An answer released at the commit would arrive within this window; a held flush keeps it back.
        await Task.WhenAny(claim, Task.Delay(TimeSpan.FromSeconds(1)));
        // Noted before the release but asserted after it, so that a failing assertion doesn't
        // leave the writer held.
        var early = claim.IsCompleted;
        release.TrySetResult();
        Assert.False(early, "the claim was answered before its commit reached the disk");
        Assert.Equal(HttpStatusCode.OK, (await claim).Status);
    }
}

/// <summary>
/// Joining the collection shares one PostgreSQL fixture and keeps these tests from running in
/// parallel with others in it.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresGroupCommitTests(PostgresFixture pg) : GroupCommitTests(pg), IUsesPostgres
{
    /// <summary>The database given, as a second node's backend.</summary>
    private sealed class SameDatabase(string connectionString) : IBackend
    {
        public DatabaseProvider Provider => DatabaseProvider.PostgreSql;

        /// <summary>
        /// Hands back the existing database instead of creating one, which is what makes the second
        /// server work on the first one's rows.
        /// </summary>
        public Task<string> NewDatabaseAsync() => Task.FromResult(connectionString);
    }

    [BackendFact]
    public async Task Two_nodes_racing_the_same_claims_and_refreshes_grant_each_claim_once()
    {
        await using var a = await Harness.StartAsync(Backend);
        // Must start after the first node, whose connection string it needs. It is also disposed
        // before it, as await using unwinds in reverse.
        await using var b = await Harness.StartAsync(new SameDatabase(a.ConnectionString));
        const int clients = 40;
        var accounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => a.NewAccountAsync($"N{i}", maxEp: 1000)));
        var sessions = await Task.WhenAll(accounts.Select(a.SignInAsync));

        // Every claim goes to both nodes at once, as a retry after a lost answer may land on the other
        // node; scores differ per client. Then each client refreshes through both nodes with the salt
        // its claim's answer gave, so the second round races on rows the first just changed.
        using var go = new SemaphoreSlim(0);
        // Creates two tasks per client, all waiting on the semaphore, so the caller must release 2
        // * clients to start them together. Results for client i stand at 2i for node a and 2i + 1
        // for node b. The body is built once per node, so it must give the same text both times.
        // Each round uses up all its permits, leaving the semaphore at zero for the next.
        async Task<(HttpStatusCode Status, string Body)[]> Race(Func<int, string> body, string route) =>
            await Task.WhenAll(Enumerable.Range(0, clients).SelectMany(i => new[] { a, b }.Select(async node =>
            {
                await go.WaitAsync();
                return await node.PostAsync(route, body(i));
            })).ToArray());

        var claimRace = Race(i => sessions[i].ClaimBody(5000 * (i + 1), 600), "/players/addtickets");
        go.Release(2 * clients);
        var claims = await claimRace;

        Assert.All(claims, c => Assert.Equal(HttpStatusCode.OK, c.Status));
        for (var i = 0; i < clients; i++)
        {
            // Equal bodies mean that the node which lost the race returned the winner's answer,
            // new salt included.
            Assert.Equal(claims[2 * i].Body, claims[(2 * i) + 1].Body);
            var salt = ClientWire.Parse(claims[2 * i].Body).GetProperty("gameSalt").GetString()!;
            sessions[i] = Session.From(a, claims[2 * i].Body);
            Assert.Equal(salt, sessions[i].GameSalt);
        }

        var refreshRace = Race(i => sessions[i].RefreshBody(), "/users/refresh");
        go.Release(2 * clients);
        var refreshes = await refreshRace;
        Assert.All(refreshes, r => Assert.Equal(HttpStatusCode.OK, r.Status));

        // One per 5000 points plus 20 per full 50000, the division rounding down. Client 9 scores
        // 50000 and gets 10 + 20 = 30; client 39 scores 200000 and gets 40 + 80 = 120, well within
        // the 1000 available.
        long Expected(int i) => (i + 1) + ((5000L * (i + 1) / 50000) * 20);
        Assert.Equal(clients, await a.LongAsync("SELECT COUNT(*) FROM ledger"));
        // The sum catches a wrong amount that the row count would miss; for 40 clients it is 820
        // base plus 1280 bonus, 2100 in all.
        Assert.Equal(Enumerable.Range(0, clients).Sum(Expected), await a.LongAsync("SELECT SUM(granted) FROM ledger"));
        for (var i = 0; i < clients; i++)
        {
            Assert.Equal((Expected(i), 1000 - Expected(i)), await a.AccountAsync(accounts[i].PrivateKey));
        }
    }
}
