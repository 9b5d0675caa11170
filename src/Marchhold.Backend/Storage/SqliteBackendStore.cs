using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marchhold.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the writer. Writes go
/// through one at a time here, which SQLite does anyway, instead of failing on a busy database.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _checkpoints;

    public SqliteBackendStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    protected override string BlobType => "BLOB";

    protected override int SeedRowsPerStatement => 1;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct).ConfigureAwait(false))
        {
            await ExecAsync(c, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false);
        }
        await base.InitializeAsync(ct).ConfigureAwait(false);
        _checkpoints ??= Task.Run(() => CheckpointAsync(_stop.Token), CancellationToken.None);
    }

    /// <summary>
    /// Copies the write-ahead log into the database once a second, beside the writers rather than inside one of
    /// them: a commit that had to run the checkpoint itself would wait for the disk while every other write waits.
    /// </summary>
    private async Task CheckpointAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    await using var c = await OpenAsync(ct).ConfigureAwait(false);
                    await ExecAsync(c, null, "PRAGMA wal_checkpoint(PASSIVE)", ct).ConfigureAwait(false);
                }
                catch (SqliteException)
                {
                    // a busy moment; the next tick tries again
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // per connection: WAL makes NORMAL durable enough (a power cut loses at most the last commits, never the file)
        await ExecAsync(c, null, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0", ct).ConfigureAwait(false);
        return c;
    }

    protected override string? UniqueViolationConstraint(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } s && s.Message.Contains("UNIQUE", StringComparison.Ordinal) ? s.Message : null;

    protected override async ValueTask<IDisposable?> WriteLockAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new Releaser(_writer);
    }

    public override async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_checkpoints is not null) await _checkpoints.ConfigureAwait(false);
        _stop.Dispose();
        // pooled connections keep the file open (and its -wal beside it) until the pool lets go
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
