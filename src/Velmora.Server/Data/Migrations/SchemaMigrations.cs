using System.Data.Common;
using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using DbUp;
using DbUp.Engine;
using DbUp.Postgresql;
using DbUp.Sqlite.Helpers;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Server.Data.Migrations;

/// <summary>
/// The schema is a numbered list of migrations, one SQL script per engine for each number, in
/// Sqlite/ and Postgres/ beside this file:
/// <list type="bullet">
/// <item>0001_accounts_sessions_ledger: the schema as the server made it before migrations were numbered.</item>
/// <item>0002_ledger_replay_digest: the ledger keeps a checked replay's length and SHA-256 (its bytes only when it was played).</item>
/// <item>0003_boards: the boards (each account's best verified run per board), the public run ids, hidden accounts.</item>
/// <item>0004_board_rank_covers_pages: the rank index carries each entry's account, so a board page reads the index alone.</item>
/// <item>0005_daily: the server's own secrets (the daily seeds' key), the daily runs' paths and their marks.</item>
/// </list>
/// A database records the migrations it has in <see cref="JournalTable"/>, and every start applies the
/// ones it lacks, in order. To change the schema, add the next number (0002_what_it_does.sql) in both
/// folders and a line above; never edit a script that has landed, since databases already have it.
/// </summary>
internal static class SchemaMigrations
{
    /// <summary>The table of applied migrations: script name and when it ran.</summary>
    public const string JournalTable = "schema_versions";

    /// <summary>
    /// Recorded as applied, without running, on a database made before migrations were numbered: such a
    /// database has its tables already, and is first given whatever of them it lacks (see <see cref="IfMissing"/>).
    /// </summary>
    public const string First = "0001_accounts_sessions_ledger";

    /// <summary>The tables of migration 1, one of which a database made before migrations has.</summary>
    private static readonly string[] FirstTables = ["accounts", "sessions", "login_salts", "ledger"];

    private const string ResourcePrefix = "migrations/";

    // Same key as the schema lock of servers from before migrations, so that an old node and a new
    // one starting together on one database also take turns.
    private const long PostgresLock = 7411001;

    /// <summary>The scripts of one engine ("Sqlite" or "Postgres"), by name without the extension, in order.</summary>
    public static IReadOnlyList<SqlScript> Scripts(string engine)
    {
        var assembly = typeof(SchemaMigrations).Assembly;
        var prefix = $"{ResourcePrefix}{engine}/";
        return [.. assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n =>
            {
                using var stream = assembly.GetManifestResourceStream(n)!;
                using var reader = new StreamReader(stream);
                return new SqlScript(Path.GetFileNameWithoutExtension(n), reader.ReadToEnd());
            })];
    }

    /// <summary>
    /// Brings a SQLite database up to the last migration on <paramref name="connection"/> (open, in
    /// WAL mode, outside any transaction). The whole upgrade is one transaction begun IMMEDIATE:
    /// another process starting on the same file waits for it and then finds nothing to do, and a
    /// migration that fails leaves the file as it was.
    /// </summary>
    public static async Task ApplySqliteAsync(SqliteConnection connection, CancellationToken ct)
    {
        // Begun by statement rather than BeginTransaction so that the library's commands, which carry
        // no transaction object, run inside it.
        await ExecuteAsync(connection, "BEGIN IMMEDIATE", ct).ConfigureAwait(false);
        try
        {
            var madeBefore = await ScalarAsync(connection, $"""
                SELECT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'table' AND name IN ({Quoted(FirstTables)}))
                   AND NOT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = '{JournalTable}')
                """, ct).ConfigureAwait(false) is 1L;
            if (madeBefore)
            {
                await ExecuteAsync(connection, IfMissing(Scripts("Sqlite")[0].Contents), ct).ConfigureAwait(false);
                foreach (var (name, type) in new[] { ("verified_score", "BIGINT NULL"), ("run_check", "TEXT NULL"), ("replay", "BLOB NULL") })
                {
                    if (await ScalarAsync(connection, $"SELECT 1 FROM pragma_table_info('ledger') WHERE name = '{name}'", ct).ConfigureAwait(false) is null)
                    {
                        await ExecuteAsync(connection, $"ALTER TABLE ledger ADD COLUMN {name} {type}", ct).ConfigureAwait(false);
                    }
                }
            }

            var upgrade = DeployChanges.To.SqliteDatabase(new SharedConnection(connection))
                .WithScripts(Scripts("Sqlite"))
                .JournalToSqliteTable(JournalTable)
                .WithoutTransaction()
                .LogToNowhere()
                .Build();
            Apply(upgrade, madeBefore);
            await ExecuteAsync(connection, "COMMIT", ct).ConfigureAwait(false);
        }
        catch
        {
            await RollBackAsync(connection).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Brings a PostgreSQL database up to the last migration. Nodes starting together on one database
    /// take turns on an advisory lock: the first migrates, the others then find nothing to do. Each
    /// migration runs in a transaction of its own.
    /// </summary>
    public static async Task ApplyPostgresAsync(NpgsqlDataSource dataSource, CancellationToken ct)
    {
        // The lock belongs to this connection's session; the library works on connections of its own.
        await using var holder = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using (var take = holder.CreateCommand())
        {
            take.CommandText = $"SELECT pg_advisory_lock({PostgresLock})";
            // However long the node ahead takes to migrate.
            take.CommandTimeout = 0;
            await take.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        try
        {
            var madeBefore = await ScalarAsync(holder,
                $"SELECT ({string.Join(" OR ", FirstTables.Select(t => $"to_regclass('{t}') IS NOT NULL"))}) AND to_regclass('{JournalTable}') IS NULL",
                ct).ConfigureAwait(false) is true;
            if (madeBefore)
            {
                await ExecuteAsync(holder, IfMissing(Scripts("Postgres")[0].Contents) + """

                    ALTER TABLE ledger
                        ADD COLUMN IF NOT EXISTS verified_score BIGINT NULL,
                        ADD COLUMN IF NOT EXISTS run_check TEXT NULL,
                        ADD COLUMN IF NOT EXISTS replay BYTEA NULL;
                    """, ct).ConfigureAwait(false);
            }

            var upgrade = DeployChanges.To.PostgresqlDatabase(new PostgresqlConnectionManager(dataSource))
                .WithScripts(Scripts("Postgres"))
                .JournalToPostgresqlTable(null, JournalTable)
                .WithTransactionPerScript()
                .LogToNowhere()
                .Build();
            // The library's calls block; the start waits for them in any case.
            await Task.Run(() => Apply(upgrade, madeBefore), ct).ConfigureAwait(false);
        }
        finally
        {
            try
            {
                await ExecuteAsync(holder, $"SELECT pg_advisory_unlock({PostgresLock})", CancellationToken.None).ConfigureAwait(false);
            }
            catch (NpgsqlException)
            {
                // The connection broke, and the lock went with its session.
            }
        }
    }

    /// <summary>
    /// Migration 1 as servers from before migrations ran it at every start, each table and index made
    /// only if missing; they also added the ledger's run columns to a ledger made before them. A
    /// database that had been through such a start is at migration 1, however old the server that made it.
    /// </summary>
    private static string IfMissing(string first) =>
        Regex.Replace(first, @"\bCREATE (UNLOGGED TABLE|TABLE|INDEX) ", "CREATE $1 IF NOT EXISTS ");

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));

    private static void Apply(UpgradeEngine upgrade, bool madeBeforeMigrations)
    {
        if (madeBeforeMigrations)
        {
            Check(upgrade.MarkAsExecuted(First));
        }

        Check(upgrade.PerformUpgrade());
    }

    // The library reports a failure as a result; the start sorts it by the database's own exception.
    private static void Check(DatabaseUpgradeResult result)
    {
        if (!result.Successful)
        {
            ExceptionDispatchInfo.Capture(result.Error).Throw();
        }
    }

    private static async Task RollBackAsync(SqliteConnection connection)
    {
        try
        {
            await ExecuteAsync(connection, "ROLLBACK", CancellationToken.None).ConfigureAwait(false);
        }
        catch (SqliteException)
        {
            // SQLite ended the transaction itself (some errors do); nothing was committed.
        }
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, string sql, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }
}
