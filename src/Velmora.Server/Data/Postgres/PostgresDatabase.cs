/*
 * Serves the PostgreSQL side of the data layer from one pooled data source, built with the object
 * and disposed with it. Reads, write scopes, session batches and migrations all draw on that
 * source. A write runs from BeginWriteAsync through FOR UPDATE reads and SaveAccountAsync to the
 * scope's commit, so the row locks last until the transaction ends.
 */
using System.Data.Common;
using Npgsql;
using Velmora.Server.Data.Migrations;
using Velmora.Server.Hosting;

namespace Velmora.Server.Data.Postgres;

internal sealed class PostgresDatabase(string connectionString) : Database
{
    private readonly NpgsqlDataSource _dataSource = CreateDataSource(connectionString);

    // The same few statements run all day: the driver prepares each once per connection, unless the
    // connection string says otherwise.
    private static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // Zero is also the driver's default, so an unset value and an explicit 0 both become 32,
        // while 10 stays 10.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }

        return builder.Build();
    }

    public override DatabaseProvider Provider => DatabaseProvider.PostgreSql;

    /// <summary>
    /// The leading space lets callers append this straight to the SELECT text.
    /// </summary>
    public override string ForUpdate => " FOR UPDATE";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override SessionBatches CreateSessionBatches() => new PostgresSessionBatches(_dataSource);

    public override async Task SaveAccountAsync(WriteScope w, AccountRow account, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)w.Connection, (NpgsqlTransaction)w.Transaction)
        {
            BatchCommands = { PostgresRowWrites.SaveAccounts([account]) },
        };
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        var connection = await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            // At read committed, a FOR UPDATE read that waited for another writer sees the row as
            // that writer committed it.
            var tx = await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
            return new WriteScope(connection, tx, null);
        }
        catch
        {
            // No scope exists yet to own the connection, so it must go back to the pool here.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override Task MigrateAsync(CancellationToken ct) => SchemaMigrations.ApplyPostgresAsync(_dataSource, ct);

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
