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
        // the store leaves nothing behind on a connection (settings last one transaction, the start-up lock is let
        // go), so a connection back in the pool needs no reset run before its next command
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string BlobType => "BYTEA";

    protected override string ForUpdate => " FOR UPDATE";

    protected override string? RelaxedCommit => "SELECT set_config('synchronous_commit', 'off', true)";

    // the statements of one command reach the server with one sync, which ends them as one transaction
    protected override bool CommandIsOneTransaction => true;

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
            await ExecAsync(c, null, SetStatisticsFunction, ct).ConfigureAwait(false);
        }
        finally
        {
            await ExecAsync(c, null, "SELECT pg_advisory_unlock(727274)", CancellationToken.None).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A statistics write in one round trip: each value's row locked and read, then written, and the buckets moved in
    /// one statement in a fixed order, so two writers never wait on each other the wrong way round. A first write that
    /// meets another first write of the same value (its insert finds the row there after all) goes round again and
    /// takes that row as the old value, so the buckets stay exact.
    /// </summary>
    private static string SetStatisticsFunction => $$"""
        CREATE OR REPLACE FUNCTION set_statistics(p_account TEXT, p_names TEXT[], p_values INTEGER[], p_versions INTEGER[])
        RETURNS INTEGER[] LANGUAGE plpgsql AS $fn$
        DECLARE
          i INTEGER;
          v INTEGER;
          old_value INTEGER;
          old_version INTEGER;
          written INTEGER[] := '{}';
          d_names TEXT[] := '{}';
          d_versions INTEGER[] := '{}';
          d_buckets INTEGER[] := '{}';
          d_deltas INTEGER[] := '{}';
        BEGIN
          PERFORM set_config('synchronous_commit', 'off', true);
          FOR i IN 1 .. COALESCE(array_length(p_names, 1), 0) LOOP
            v := COALESCE(p_versions[i], (SELECT sv.version FROM statistic_versions sv WHERE sv.name = p_names[i]), 0);
            LOOP
              SELECT s.value, s.version INTO old_value, old_version FROM statistics s
                WHERE s.account_id = p_account AND s.name = p_names[i] FOR UPDATE;
              IF FOUND THEN
                UPDATE statistics s SET value = p_values[i], version = v WHERE s.account_id = p_account AND s.name = p_names[i];
                d_names := d_names || p_names[i];
                d_versions := d_versions || old_version;
                d_buckets := d_buckets || (old_value >> {{BucketBits}});
                d_deltas := d_deltas || -1;
                EXIT;
              END IF;
              INSERT INTO statistics (account_id, name, version, value) VALUES (p_account, p_names[i], v, p_values[i])
                ON CONFLICT (account_id, name) DO NOTHING;
              EXIT WHEN FOUND;
            END LOOP;
            d_names := d_names || p_names[i];
            d_versions := d_versions || v;
            d_buckets := d_buckets || (p_values[i] >> {{BucketBits}});
            d_deltas := d_deltas || 1;
            written := written || v;
          END LOOP;
          INSERT INTO statistic_buckets (name, version, bucket, entries)
            SELECT d.name, d.version, d.bucket, SUM(d.delta)
            FROM unnest(d_names, d_versions, d_buckets, d_deltas) AS d (name, version, bucket, delta)
            GROUP BY d.name, d.version, d.bucket HAVING SUM(d.delta) <> 0 ORDER BY d.name, d.version, d.bucket
            ON CONFLICT (name, version, bucket) DO UPDATE SET entries = statistic_buckets.entries + excluded.entries;
          RETURN written;
        END
        $fn$
        """;

    public override async Task<IReadOnlyList<int>> SetStatisticsAsync(string accountId, IReadOnlyList<(string Name, int Value, int? Version)> values, CancellationToken ct = default)
    {
        // an account's rows always in one order, as the buckets are
        var ordered = values.Select((v, i) => (v.Name, v.Value, v.Version, Index: i)).OrderBy(v => v.Name, StringComparer.Ordinal).ToList();
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT set_statistics(@a, @n, @val, @ver)",
            ("a", accountId), ("n", ordered.Select(v => v.Name).ToArray()), ("val", ordered.Select(v => v.Value).ToArray()),
            ("ver", ordered.Select(v => v.Version).ToArray()));
        var versions = (int[])(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        var written = new int[values.Count];
        for (var i = 0; i < ordered.Count; i++) written[ordered[i].Index] = versions[i];
        return written;
    }

    protected override async Task<IReadOnlyList<int>> WriteStatisticsAsync(DbConnection c, DbTransaction tx, string accountId,
        IReadOnlyList<(string Name, int Value, int? Version)> values, CancellationToken ct)
    {
        var ordered = values.Select((v, i) => (v.Name, v.Value, v.Version, Index: i)).OrderBy(v => v.Name, StringComparer.Ordinal).ToList();
        int[] versions;
        await using (var cmd = Command(c, tx, "SELECT set_statistics(@a, @n, @val, @ver)",
            ("a", accountId), ("n", ordered.Select(v => v.Name).ToArray()), ("val", ordered.Select(v => v.Value).ToArray()),
            ("ver", ordered.Select(v => v.Version).ToArray())))
            versions = (int[])(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        // the function lets its own writes commit without waiting for the disk; a write in a caller's transaction (a
        // battle counted with its trophies) is one that must last, so this transaction's commit waits again
        await ExecAsync(c, tx, "SELECT set_config('synchronous_commit', 'on', true)", ct).ConfigureAwait(false);
        var written = new int[values.Count];
        for (var i = 0; i < ordered.Count; i++) written[ordered[i].Index] = versions[i];
        return written;
    }

    protected override async Task AddColumnAsync(DbConnection c, string table, string column, string type, CancellationToken ct) =>
        await ExecAsync(c, null, "ALTER TABLE " + table + " ADD COLUMN IF NOT EXISTS " + column + " " + type, ct).ConfigureAwait(false);

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
