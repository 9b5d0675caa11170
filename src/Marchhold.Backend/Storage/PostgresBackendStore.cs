using System.Data.Common;
using Npgsql;

namespace Marchhold.Backend.Storage;

/// <summary>The store for many players: PostgreSQL through a pooled Npgsql data source.</summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresBackendStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // a default server allows 100 connections in all; one server process should not take every one of them
        if (!connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = 40;
        // the same few statements run all day: prepared once per connection, they skip the planner afterwards
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string BlobType => "BYTEA";

    protected override string ForUpdate => " FOR UPDATE";

    protected override string? RelaxedCommit => "SET LOCAL synchronous_commit = off";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override string? UniqueViolationConstraint(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } p ? p.ConstraintName ?? "unique" : null;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // two servers starting on one database must not race on CREATE TABLE IF NOT EXISTS
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "SELECT pg_advisory_lock(727274)", ct).ConfigureAwait(false);
        try
        {
            await base.InitializeAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            await ExecAsync(c, null, "SELECT pg_advisory_unlock(727274)", CancellationToken.None).ConfigureAwait(false);
        }
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
