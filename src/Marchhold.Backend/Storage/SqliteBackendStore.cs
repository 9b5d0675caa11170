using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marchhold.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the writer. Writes go
/// through one at a time here, which SQLite does anyway, instead of failing on a busy database. The log is kept
/// bounded: past <see cref="WalLimitBytes"/> it is copied into the database and cut back to nothing while writers
/// wait, and the file readable by the server's own user alone (the database holds the key that signs addresses).
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _checkpoints;

    /// <summary>
    /// The log size past which it is cut back. Cutting holds the writers for a few tens of milliseconds, so it is
    /// done rarely: under 1,000 requests a second the log grows about 2 MB a second.
    /// </summary>
    public const long DefaultWalLimitBytes = 32 * 1024 * 1024;

    public SqliteBackendStore(string path, long walLimitBytes = DefaultWalLimitBytes)
        : this(path, walLimitBytes, ownCheckpointer: true)
    {
    }

    /// <param name="ownCheckpointer">False leaves every checkpoint to <see cref="CheckpointOnceAsync"/>, so a test
    /// of the log's size sees no checkpoint it did not run.</param>
    internal SqliteBackendStore(string path, long walLimitBytes, bool ownCheckpointer)
    {
        _ownCheckpointer = ownCheckpointer;
        Path = System.IO.Path.GetFullPath(path);
        WalLimitBytes = Math.Max(64 * 1024, walLimitBytes);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        OwnerOnly.Prepare(Path);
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

    private readonly bool _ownCheckpointer;

    /// <summary>The write-ahead log beside the database.</summary>
    public string WalPath => Path + "-wal";

    public long WalLimitBytes { get; }

    protected override string BlobType => "BLOB";

    protected override int SeedRowsPerStatement => 1;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct).ConfigureAwait(false))
        {
            await ExecAsync(c, null, "PRAGMA journal_mode = WAL", ct).ConfigureAwait(false);
        }
        await base.InitializeAsync(ct).ConfigureAwait(false);
        if (_ownCheckpointer) _checkpoints ??= Task.Run(() => CheckpointAsync(_stop.Token), CancellationToken.None);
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
                    await CheckpointOnceAsync(ct).ConfigureAwait(false);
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

    /// <summary>
    /// One round of the checkpointer. A passive checkpoint copies what it can without waiting for anyone, but under
    /// steady load a reader always holds some of the log, so the log never starts again from its beginning and grows
    /// without end. Past the limit the writers are held back (readers are short) and the log is copied whole and cut
    /// to nothing.
    /// </summary>
    internal async Task CheckpointOnceAsync(CancellationToken ct = default)
    {
        var wal = new FileInfo(WalPath);
        if (wal.Exists && wal.Length > WalLimitBytes)
        {
            // most of the log is copied without holding anyone up; the writers wait only for the rest
            await using (var passive = await OpenAsync(ct).ConfigureAwait(false))
                await ExecAsync(passive, null, "PRAGMA wal_checkpoint(PASSIVE)", ct).ConfigureAwait(false);
            using var writers = await WriteLockAsync(ct).ConfigureAwait(false);
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await ExecAsync(c, null, "PRAGMA wal_checkpoint(TRUNCATE)", ct).ConfigureAwait(false);
            return;
        }
        await using (var c = await OpenAsync(ct).ConfigureAwait(false))
        {
            await ExecAsync(c, null, "PRAGMA wal_checkpoint(PASSIVE)", ct).ConfigureAwait(false);
        }
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        // per connection: WAL makes NORMAL durable enough (a power cut loses at most the last commits, never the file);
        // the checkpointer above does the checkpoints, and a log it has reset is cut back to the limit
        await ExecAsync(c, null, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = "
            + WalLimitBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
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
