/*
 * Checks what clients see when the database fails beneath a running server, and which exceptions
 * count as such a failure. Two tests start a server through Harness, sign in, break the storage (a
 * stopped PostgreSQL, or a filled disk under SQLite), expect 503 with a five-second Retry-After,
 * then restore it and resend the same claim through RetryUntilOkAsync. Both rely on refused claims
 * leaving nothing behind, so one claim body, built before the outage, stays valid and is granted
 * once. FaultTests needs no server: it passes exceptions straight to Faults.IsDatabaseOutage.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Server.Hosting;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>The database going away under a running server: 503 with Retry-After, one log line, and back to 200 by itself.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresOutageTests(PostgresFixture pg) : IUsesPostgres
{
    [BackendFact]
    public async Task A_stopped_database_answers_503_with_retry_after_logs_once_and_serves_again_when_it_is_back()
    {
        var sink = new CapturingLoggerProvider();
        await using var h = await Harness.StartAsync(pg, o => o.ConfigureLogging = CapturingLogging.To(sink));
        var account = await h.NewAccountAsync(maxEp: 1000);
        var s = await h.SignInAsync(account);
        // Built once and reused for every attempt. An accepted claim moves the game salt on, so
        // the resend after the outage works only if no refused attempt used the salt up.
        var claim = s.ClaimBody(50000, 100);

        // The database is down only inside this block; disposing the handle at its end brings it
        // back, so the retry has to come after it.
        await using (await pg.StopUntilDisposedAsync())
        {
            // Claims, refresh and sign-in all have to give the same answer, and four refusals in a
            // row give the log a chance to repeat itself if it reported each one.
            foreach (var (route, body) in new[]
            {
                ("/players/addtickets", claim), ("/players/addtickets", claim), ("/users/refresh", s.RefreshBody()),
                ("/users/connect", ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt())),
            })
            {
                var (status, answer, retryAfter) = await h.PostFromAsync(route, body, null);
                Assert.Equal((HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(5)), (status, retryAfter));
                Assert.Contains("database", ClientWire.Parse(answer).GetProperty("message").GetString());
            }
        }

        // The same claim again, as the game retries it: answered once the pool has new connections.
        var back = await RetryUntilOkAsync(() => s.SendAsync("/players/addtickets", claim));
        // 50000 points earn 50000 / 5000 = 10 base tickets plus one bonus of 20, so 30, and energy
        // falls from 1000 to 970. A single ledger row shows that neither refused claim was written
        // late.
        Assert.Equal(30, ClientWire.Granted(back));
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Equal((30L, 970L), await h.AccountAsync(account.PrivateKey));

        var log = sink.Lines.ToList();
        Assert.Single(log, l => l.Contains("claimed", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("The database is unavailable", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("The database is back", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Unhandled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Calls send anew each round until it answers 200, and returns that body. A 503 is the only
    /// other status tolerated: a 500 or 401 fails the test at once, with status and body in the
    /// message. The minute is checked only after a refusal, so a 200 that arrives late still
    /// passes.
    /// </summary>
    internal static async Task<string> RetryUntilOkAsync(Func<Task<(HttpStatusCode Status, string Body)>> send)
    {
        var ceiling = Stopwatch.StartNew();
        while (true)
        {
            var (status, body) = await send();
            if (status == HttpStatusCode.OK)
            {
                return body;
            }

            Assert.True(status == HttpStatusCode.ServiceUnavailable, $"{(int)status}: {body}");
            Assert.True(ceiling.Elapsed < TimeSpan.FromMinutes(1), "the database did not come back within a minute");
            await Task.Delay(50);
        }
    }
}

/// <summary>A full disk under a running SQLite server; needs a small tmpfs, so it runs as root only.</summary>
public sealed class FullDiskTests
{
    [RootFact]
    public async Task A_full_disk_answers_503_with_retry_after_and_the_server_serves_again_once_there_is_room()
    {
        // Declared before the harness and so disposed after it: the server goes first, then the
        // disk its database lies on.
        await using var disk = await SmallDisk.MountAsync();
        var sink = new CapturingLoggerProvider();
        await using var h = await Harness.StartAsync(new FixedSqlite($"Data Source={Path.Combine(disk.Folder, "velmora.db")}"),
            o => o.ConfigureLogging = CapturingLogging.To(sink));
        var account = await h.NewAccountAsync(maxEp: 1000);
        var s = await h.SignInAsync(account);
        var claim = s.ClaimBody(50000, 100);

        // A commit appends to the WAL; after a checkpoint SQLite writes the WAL again from its start, into
        // room the file already has. Truncated, it has none: the next commit needs the disk.
        await TruncateWalAsync(h);
        disk.Fill();
        // Three refusals, so that the single "unavailable" line asserted below means one line per
        // outage and not one per request.
        for (var i = 0; i < 3; i++)
        {
            var (status, answer, retryAfter) = await h.PostFromAsync("/players/addtickets", claim, null);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(5)), (status, retryAfter));
            Assert.Contains("database", ClientWire.Parse(answer).GetProperty("message").GetString());
        }

        // A claim is logged once it is committed, so none of the refused ones is.
        Assert.DoesNotContain(sink.Lines, l => l.Contains("claimed", StringComparison.Ordinal));

        disk.Empty();
        var back = await PostgresOutageTests.RetryUntilOkAsync(() => s.SendAsync("/players/addtickets", claim));
        Assert.Equal(30, ClientWire.Granted(back));
        Assert.Equal(1, await h.LongAsync("SELECT COUNT(*) FROM ledger"));
        Assert.Single(sink.Lines, l => l.Contains("The database is unavailable", StringComparison.Ordinal));
        Assert.Single(sink.Lines, l => l.Contains("claimed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Repeats the checkpoint until its row starts with 0; a row such as "1|12|7" is tried again
    /// after 20 ms. Call it after the account and session exist, because their commits put frames
    /// back into the WAL.
    /// </summary>
    private static async Task TruncateWalAsync(Harness h)
    {
        var ceiling = Stopwatch.StartNew();
        while (true)
        {
            // One row: busy (1 when a reader or writer kept the checkpoint from finishing), WAL frames, frames moved.
            var row = Assert.Single(await h.RowsAsync("PRAGMA wal_checkpoint(TRUNCATE)"));
            if (row.StartsWith("0|", StringComparison.Ordinal))
            {
                return;
            }

            Assert.True(ceiling.Elapsed < TimeSpan.FromMinutes(1), $"the WAL could not be truncated within a minute: {row}");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Hands out the same connection string on every call, which places the server's database on
    /// the small disk.
    /// </summary>
    private sealed class FixedSqlite(string connectionString) : IBackend
    {
        public DatabaseProvider Provider => DatabaseProvider.Sqlite;

        public Task<string> NewDatabaseAsync() => Task.FromResult(connectionString);
    }
}

/// <summary>The failures a request can meet, sorted into "come back later" (503) and the rest (500).</summary>
public sealed class FaultTests
{
    /// <summary>
    /// SqliteException and PostgresException each appear on both sides, so the type alone cannot
    /// decide: SQLite code 13 is an outage and 19 is not, SQLSTATE 53100 is and 23505 is not. The
    /// wrapped row requires inner exceptions to be looked at as well.
    /// </summary>
    public static TheoryData<string, Exception, bool> Cases() => new()
    {
        { "SQLite: disk full", new SqliteException("database or disk is full", 13), true },
        { "SQLite: I/O error", new SqliteException("disk I/O error", 10), true },
        { "SQLite: busy", new SqliteException("database is locked", 5), true },
        { "SQLite: cannot open", new SqliteException("unable to open database file", 14), true },
        { "SQLite: not a database", new SqliteException("file is not a database", 26), true },
        { "SQLite: constraint", new SqliteException("UNIQUE constraint failed", 19), false },
        { "SQLite: syntax", new SqliteException("near \"SELEC\": syntax error", 1), false },
        { "PostgreSQL: shutting down", new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", "57P01"), true },
        { "PostgreSQL: disk full", new PostgresException("could not extend file", "ERROR", "ERROR", "53100"), true },
        { "PostgreSQL: connection failure", new PostgresException("connection failure", "FATAL", "FATAL", "08006"), true },
        { "PostgreSQL: unique violation", new PostgresException("duplicate key", "ERROR", "ERROR", "23505"), false },
        { "PostgreSQL: NUL in text", new PostgresException("invalid byte sequence", "ERROR", "ERROR", "22021"), false },
        { "Npgsql: cannot connect", new NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException(111)), true },
        { "wrapped", new InvalidOperationException("outer", new SqliteException("database or disk is full", 13)), true },
        { "a bug", new NullReferenceException(), false },
    };

    /// <summary>
    /// The name labels the row and serves as the failure message. Comparing the two flags catches a
    /// fault taken for an outage as well as the reverse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Outages_are_told_from_faults(string name, Exception e, bool outage) =>
        Assert.True(outage == Faults.IsDatabaseOutage(e), name);
}
