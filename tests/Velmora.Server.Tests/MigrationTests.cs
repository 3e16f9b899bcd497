/*
 * Checks that the database migrations bring an old database to the schema a new one gets, without
 * changing a stored value. The abstract class holds the tests and the query helpers; a subclass
 * for each engine supplies the old database, a way to age it further, a schema listing and open
 * connections. A test gets a connection string, migrates through it, then reads the database back
 * over separate connections and compares everything as text. The PostgreSQL subclass adds a test
 * of waiting on the lock, and the last class checks the script list without a database.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Server.Data;
using Velmora.Server.Data.Migrations;
using Velmora.Server.Hosting;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// The schema's migrations, against each engine. Fixtures/before-migrations.* were made by the server
/// as it was before migrations were numbered (IF NOT EXISTS at every start): three accounts (one never
/// signed in), a session replaced by a newer sign-in, one with a bad signature on record, four ledger
/// rows (two unchecked, one verified replay, one refused replay) and their sign-in salts. The
/// PostgreSQL one is that server's database as pg_dump --inserts wrote it.
/// </summary>
public abstract class MigrationTests(IBackend backend) : IDisposable
{
    protected IBackend Backend { get; } = backend;

    /// <summary>
    /// The fixture's row counts are asserted in this order, so a table moved here needs its count
    /// moved too.
    /// </summary>
    private static readonly string[] Tables = ["accounts", "sessions", "login_salts", "ledger"];

    public void Dispose()
    {
        if (Backend is SqliteBackend sqlite)
        {
            sqlite.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>A new database holding the fixture.</summary>
    protected abstract Task<string> FixtureDatabaseAsync();

    /// <summary>Takes the ledger's run columns (and, on PostgreSQL, the limit tables) away, as a database made before them was.</summary>
    protected abstract Task MakeOlderThanRunColumnsAsync(string connectionString);

    /// <summary>Every table, column, key and index, one line each, in a fixed order.</summary>
    protected abstract Task<List<string>> SchemaAsync(string connectionString);

    protected abstract Task<DbConnection> OpenAsync(string connectionString);

    private string Engine => Backend.Provider == DatabaseProvider.PostgreSql ? "Postgres" : "Sqlite";

    private async Task MigrateAsync(string connectionString)
    {
        // A new Database for each call makes every call behave like a separate server start, which
        // the repeated and the parallel runs rely on.
        await using var db = Database.Create(connectionString, Backend.Provider);
        await db.MigrateAsync(CancellationToken.None);
    }

    [BackendTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_database_made_before_migrations_keeps_every_row_and_gets_the_schema_a_new_one_gets(bool olderThanRunColumns)
    {
        var old = await FixtureDatabaseAsync();
        if (olderThanRunColumns)
        {
            await MakeOlderThanRunColumnsAsync(old);
        }

        // Read after the columns are taken away and before any migration, so it holds just the
        // values that must survive.
        var before = await RowsAsync(old);
        // Guards against an empty fixture, with which the row comparisons below would pass without
        // comparing anything.
        Assert.Equal([3, 3, 3, 4], Tables.Select(t => before[t].Count));

        await MigrateAsync(old);
        // A second start finds nothing to do.
        await MigrateAsync(old);

        var after = await RowsAsync(old);
        foreach (var table in Tables)
        {
            // Zip stops at the shorter list, so a lost last row would go unnoticed without this.
            // Pairing by position works because both snapshots sort by the first two columns.
            Assert.Equal(before[table].Count, after[table].Count);
            foreach (var (was, now) in before[table].Zip(after[table]))
            {
                // Every value kept; columns the upgrade added are empty.
                Assert.Equal(was, now.Where(c => was.ContainsKey(c.Key)).ToDictionary());
                // QueryAsync writes a database NULL as the text null, so an added column filled
                // with a default such as 0 would fail here.
                Assert.All(now.Where(c => !was.ContainsKey(c.Key)), c => Assert.Equal("null", c.Value));
            }
        }

        // Compared as an ordered list: a script recorded again by the second start would show as
        // an extra name.
        Assert.Equal(SchemaMigrations.Scripts(Engine).Select(s => s.Name), await JournalAsync(old));

        var fresh = await Backend.NewDatabaseAsync();
        await MigrateAsync(fresh);
        Assert.Equal(await SchemaAsync(fresh), await SchemaAsync(old));

        // The server takes the upgraded database as its own: an old account signs in and claims, and
        // the new rows get ids after the old ones.
        await using var h = await Harness.StartAsync(new GivenDatabase(Backend, old));
        var ada = (await h.RowsAsync("SELECT private_key, address FROM accounts WHERE display_name = 'Ada'")).Single().Split('|');
        var s = await h.SignInAsync(new CreatedAccount(ada[0], "ada-password-1", ada[1]));
        var (status, body) = await s.ClaimAsync(5000, 60);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(100 + ClientWire.Granted(body), ClientWire.Player(body).GetProperty("tickets").GetInt32());
        // The fixture's ledger ends at id 4, so the claim must become row 5 and not reuse an old
        // id.
        Assert.Equal(["5|1|5000"], await h.RowsAsync("SELECT id, account_id, score FROM ledger WHERE id > 4"));
        // One session was already replaced in the fixture; the other was the account's open one
        // until the sign-in above.
        Assert.Equal(["replaced", "replaced"], await h.RowsAsync("SELECT end_reason FROM sessions WHERE account_id = 1 AND ended_at IS NOT NULL"));
    }

    [BackendFact]
    public async Task Nodes_starting_together_on_a_new_database_apply_each_migration_once()
    {
        var connectionString = await Backend.NewDatabaseAsync();
        // Task.Run puts each start on the thread pool, so they can overlap even where migrating
        // blocks its thread. WhenAll throws if one fails, so a start that loses the race must
        // still finish without an error.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => MigrateAsync(connectionString))));

        Assert.Equal(SchemaMigrations.Scripts(Engine).Select(s => s.Name), await JournalAsync(connectionString));
        var fresh = await Backend.NewDatabaseAsync();
        await MigrateAsync(fresh);
        Assert.Equal(await SchemaAsync(fresh), await SchemaAsync(connectionString));
    }

    /// <summary>The journal's script names in the order they ran.</summary>
    private async Task<List<string>> JournalAsync(string connectionString)
    {
        var rows = await QueryAsync(connectionString, $"SELECT * FROM {SchemaMigrations.JournalTable} ORDER BY 1");
        // The engines may spell the column's case differently, so case is ignored. Single throws
        // if no column, or more than one, matches.
        return [.. rows.Select(r => r.Single(c => c.Key.Equals("scriptname", StringComparison.OrdinalIgnoreCase)).Value)];
    }

    private async Task<Dictionary<string, List<Dictionary<string, string>>>> RowsAsync(string connectionString)
    {
        var rows = new Dictionary<string, List<Dictionary<string, string>>>();
        foreach (var table in Tables)
        {
            rows[table] = await QueryAsync(connectionString, $"SELECT * FROM {table} ORDER BY 1, 2");
        }

        return rows;
    }

    protected async Task<List<Dictionary<string, string>>> QueryAsync(string connectionString, string sql)
    {
        await using var connection = await OpenAsync(connectionString);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<Dictionary<string, string>>();
        while (await r.ReadAsync())
        {
            var row = new Dictionary<string, string>();
            for (var i = 0; i < r.FieldCount; i++)
            {
                // Text lets rows be compared by content: two byte arrays with equal bytes are
                // different objects, but the bytes 1 and 171 give 0x01AB each time. The invariant
                // culture keeps numbers and dates independent of the machine's settings.
                row[r.GetName(i)] = r.IsDBNull(i) ? "null" : r.GetValue(i) switch
                {
                    byte[] bytes => "0x" + Convert.ToHexString(bytes),
                    var v => Convert.ToString(v, CultureInfo.InvariantCulture)!,
                };
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// The text goes out as one command; both providers run each statement in it, which the
    /// subclasses' multi-statement scripts need.
    /// </summary>
    protected async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = await OpenAsync(connectionString);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Looks beside the test binaries, so a new fixture has to be copied to the output directory by
    /// the build.
    /// </summary>
    protected static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>Hands a harness a database that already exists.</summary>
    private sealed class GivenDatabase(IBackend backend, string connectionString) : IBackend
    {
        public DatabaseProvider Provider => backend.Provider;

        public Task<string> NewDatabaseAsync() => Task.FromResult(connectionString);
    }
}

public sealed class SqliteMigrationTests() : MigrationTests(new SqliteBackend())
{
    protected override async Task<string> FixtureDatabaseAsync()
    {
        var connectionString = await Backend.NewDatabaseAsync();
        // File.Copy without its overwrite argument throws if the target exists, so
        // NewDatabaseAsync must name a database file without having created it.
        File.Copy(FixturePath("before-migrations.sqlite"), new SqliteConnectionStringBuilder(connectionString).DataSource);
        return connectionString;
    }

    protected override Task MakeOlderThanRunColumnsAsync(string connectionString) => ExecuteAsync(connectionString,
        "ALTER TABLE ledger DROP COLUMN verified_score; ALTER TABLE ledger DROP COLUMN run_check; ALTER TABLE ledger DROP COLUMN replay;");

    protected override async Task<List<string>> SchemaAsync(string connectionString)
    {
        var lines = new List<string>();
        foreach (var table in (await QueryAsync(connectionString,
            "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name")).Select(r => r["name"]))
        {
            // The joined values include cid, the column's position, so a column added by an
            // upgrade has to end up in the same place as in a fresh database, not merely exist.
            lines.AddRange((await QueryAsync(connectionString, $"SELECT * FROM pragma_table_info('{table}') ORDER BY cid"))
                .Select(c => $"{table} column {string.Join(' ', c.Values)}"));
            foreach (var index in await QueryAsync(connectionString, $"SELECT name, \"unique\", origin, partial FROM pragma_index_list('{table}') ORDER BY name"))
            {
                // seqno is the column's place within the index, so an index on (a, b) is told
                // apart from one on (b, a).
                var columns = await QueryAsync(connectionString, $"SELECT name FROM pragma_index_info('{index["name"]}') ORDER BY seqno");
                lines.Add($"{table} index {string.Join(' ', index.Values)} ({string.Join(", ", columns.Select(c => c["name"]))})");
            }
        }

        return lines;
    }

    protected override async Task<DbConnection> OpenAsync(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        return connection;
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresMigrationTests(PostgresFixture pg) : MigrationTests(pg), IUsesPostgres
{
    protected override async Task<string> FixtureDatabaseAsync()
    {
        var connectionString = await Backend.NewDatabaseAsync();
        // The dump clears search_path for its own session: a connection outside the pool.
        await ExecuteAsync(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString,
            await File.ReadAllTextAsync(FixturePath("before-migrations.postgres.sql")));
        return connectionString;
    }

    /// <summary>
    /// Neither dropped table is in the Tables list, so it is the schema comparison that shows
    /// whether the migrations bring them back.
    /// </summary>
    protected override Task MakeOlderThanRunColumnsAsync(string connectionString) => ExecuteAsync(connectionString,
        "ALTER TABLE ledger DROP COLUMN verified_score, DROP COLUMN run_check, DROP COLUMN replay; DROP TABLE limit_windows; DROP TABLE limit_failures;");

    protected override async Task<List<string>> SchemaAsync(string connectionString)
    {
        var lines = new List<string>();
        lines.AddRange((await QueryAsync(connectionString, """
            SELECT c.relname, c.relkind, c.relpersistence FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace
            WHERE n.nspname = 'public' ORDER BY c.relname
            """)).Select(r => "relation " + string.Join(' ', r.Values)));
        // ordinal_position sorts the columns but is not listed: PostgreSQL leaves a gap in the
        // numbers after a dropped column, so they could differ between two databases whose column
        // order is the same.
        lines.AddRange((await QueryAsync(connectionString, """
            SELECT table_name, column_name, data_type, is_nullable, column_default, is_identity, identity_generation
            FROM information_schema.columns WHERE table_schema = 'public' ORDER BY table_name, ordinal_position
            """)).Select(r => "column " + string.Join(' ', r.Values)));
        lines.AddRange((await QueryAsync(connectionString, """
            SELECT cl.relname, pg_get_constraintdef(co.oid) FROM pg_constraint co JOIN pg_class cl ON cl.oid = co.conrelid
            JOIN pg_namespace n ON n.oid = cl.relnamespace WHERE n.nspname = 'public' ORDER BY 1, 2
            """)).Select(r => "constraint " + string.Join(' ', r.Values)));
        lines.AddRange((await QueryAsync(connectionString,
            "SELECT indexdef FROM pg_indexes WHERE schemaname = 'public' ORDER BY indexname"))
            .Select(r => "index " + string.Join(' ', r.Values)));
        return lines;
    }

    protected override async Task<DbConnection> OpenAsync(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        return connection;
    }

    [BackendFact]
    public async Task A_start_waits_for_the_migration_lock_another_node_holds()
    {
        var connectionString = await Backend.NewDatabaseAsync();
        await using var other = (NpgsqlConnection)await OpenAsync(connectionString);
        // The advisory lock belongs to the session, so this connection has to stay open until the
        // unlock. The number must be the one the migrations lock with.
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(7411001)", other))
        {
            await take.ExecuteNonQueryAsync();
        }

        var starting = Task.Run(async () =>
        {
            await using var db = Database.Create(connectionString, DatabaseProvider.PostgreSql);
            await db.MigrateAsync(CancellationToken.None);
        });

        // The lock's waiters show in pg_locks; a start that did not wait would never appear there.
        var ceiling = Stopwatch.StartNew();
        // For a lock taken with a single bigint key, objid holds the low 32 bits; 7411001 fits in
        // them, so it appears whole. pg_locks covers the whole database server, hence the filter
        // on the current database.
        while ((await QueryAsync(connectionString,
            "SELECT 1 FROM pg_locks WHERE locktype = 'advisory' AND objid = 7411001 AND NOT granted AND database = (SELECT oid FROM pg_database WHERE datname = current_database())")).Count == 0)
        {
            Assert.False(starting.IsCompleted, "the start did not wait for the migration lock");
            Assert.True(ceiling.Elapsed < TimeSpan.FromSeconds(60), "no start came to wait for the migration lock");
            await Task.Delay(20);
        }

        // Only the session that took the lock can release it, so this goes through the same
        // connection.
        await using (var release = new NpgsqlCommand("SELECT pg_advisory_unlock(7411001)", other))
        {
            await release.ExecuteNonQueryAsync();
        }

        // Rethrows whatever the start failed with, and makes sure the journal is complete before
        // it is read.
        await starting;
        Assert.Equal(SchemaMigrations.Scripts("Postgres").Select(s => s.Name),
            (await QueryAsync(connectionString, $"SELECT scriptname FROM {SchemaMigrations.JournalTable} ORDER BY 1")).Select(r => r["scriptname"]));
    }
}

/// <summary>The list of migrations itself.</summary>
public sealed class MigrationListTests
{
    [Fact]
    public void Each_migration_is_written_for_both_engines_and_numbered_in_sequence()
    {
        var sqlite = SchemaMigrations.Scripts("Sqlite").Select(s => s.Name).ToList();
        Assert.Equal(sqlite, SchemaMigrations.Scripts("Postgres").Select(s => s.Name));
        Assert.Equal(SchemaMigrations.First, sqlite[0]);
        // The first four characters must count up from 1 in list order: three scripts would have
        // to begin 0001, 0002 and 0003. A gap, a repeat or a swapped pair fails.
        Assert.Equal(Enumerable.Range(1, sqlite.Count).Select(n => n.ToString("D4", CultureInfo.InvariantCulture)), sqlite.Select(n => n[..4]));
    }
}
