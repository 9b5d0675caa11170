using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marchhold.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the writer. Writes go
/// through one at a time here, which SQLite does anyway, instead of failing on a busy database. The log is kept
/// bounded (see <see cref="CheckpointOnceAsync"/>), and the file readable by the server's own user alone (the
/// database holds the key that signs addresses).
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string _connectionString;
    private readonly string _checkpointerConnectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly SemaphoreSlim _checkpointing = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _checkpoints;
    private SqliteConnection? _checkpointer;
    private long _frameBytes;
    private long _restarts;
    private long _longestHoldTicks;

    /// <summary>
    /// The most the log file may hold. The log starts again from its beginning once half of it is in use, so under
    /// load the file stays near half of this (some 20 MB a second go into it under 1,000 requests a second, so it
    /// starts again a little more often than once a second).
    /// </summary>
    public const long DefaultWalLimitBytes = 32 * 1024 * 1024;

    /// <summary>How often the checkpointer copies the log into the database; the writers never wait for it.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// How long a restart of the log waits, writers held, for the readers still inside the log to finish. Reads take
    /// well under a millisecond; a reader held up longer is waited for at the next round rather than now.
    /// </summary>
    private const int ReaderWaitMs = 5;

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
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = builder.ToString();
        // the checkpointer's own connection, outside the pool: its busy timeout must not reach anyone else's
        builder.Pooling = false;
        _checkpointerConnectionString = builder.ToString();
    }

    public string Path { get; }

    private readonly bool _ownCheckpointer;

    /// <summary>The write-ahead log beside the database.</summary>
    public string WalPath => Path + "-wal";

    public long WalLimitBytes { get; }

    /// <summary>The part of the log in use past which it is started again from its beginning.</summary>
    public long RestartBytes => WalLimitBytes / 2;

    /// <summary>How often the log has started again from its beginning, and the longest the writers were held for it.</summary>
    public (long Restarts, TimeSpan LongestHold) LogRestarts =>
        (Interlocked.Read(ref _restarts), TimeSpan.FromTicks(Interlocked.Read(ref _longestHoldTicks)));

    /// <summary>Counts <see cref="LogRestarts"/> from now, past a bulk load whose large commits are not the steady state.</summary>
    public void RestartLogCounts()
    {
        Interlocked.Exchange(ref _restarts, 0);
        Interlocked.Exchange(ref _longestHoldTicks, 0);
    }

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
    /// Copies the write-ahead log into the database four times a second, beside the writers rather than inside one
    /// of them: a commit that had to run the checkpoint itself would wait for the disk while every other write waits.
    /// </summary>
    private async Task CheckpointAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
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
    /// One round of the checkpointer. A passive checkpoint copies what it can without holding anyone up, so the
    /// database keeps pace with the log; but the log only starts again from its beginning when it has been copied
    /// whole and no reader is still inside it, which under steady writes never happens by itself, and the log would
    /// grow without end. So once the part in use passes <see cref="RestartBytes"/> the writers are held for a moment:
    /// the few frames written since the passive copy are copied, the readers still inside the log (short reads) are
    /// waited for a few milliseconds at most, and the log is restarted. Nothing long happens while writers wait; a
    /// restart that a slow reader refuses is tried again at the next round. A file grown past the limit (a reader
    /// that held a snapshot all through a burst) is cut back to nothing; otherwise it is written over from its
    /// beginning, and <c>journal_size_limit</c> trims whatever lies past the limit at the next commit.
    /// </summary>
    internal async Task CheckpointOnceAsync(CancellationToken ct = default)
    {
        await _checkpointing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var c = await CheckpointerAsync(ct).ConfigureAwait(false);
            var copy = await WalCheckpointAsync(c, "PASSIVE", ct).ConfigureAwait(false);
            var grown = FileLength(WalPath) > WalLimitBytes;
            if (copy.LogFrames * _frameBytes <= RestartBytes && !grown) return;
            using var writers = await WriteLockAsync(ct).ConfigureAwait(false);
            var held = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                var last = await WalCheckpointAsync(c, "PASSIVE", ct).ConfigureAwait(false);
                // a reader on an older snapshot kept part of the log from being copied: it is waited for next round
                if (last.Copied < last.LogFrames) return;
                var restart = await WalCheckpointAsync(c, grown ? "TRUNCATE" : "RESTART", ct).ConfigureAwait(false);
                if (!restart.Busy) Interlocked.Increment(ref _restarts);
            }
            finally
            {
                var ticks = System.Diagnostics.Stopwatch.GetElapsedTime(held).Ticks;
                long longest;
                do longest = Interlocked.Read(ref _longestHoldTicks);
                while (ticks > longest && Interlocked.CompareExchange(ref _longestHoldTicks, ticks, longest) != longest);
            }
        }
        finally
        {
            _checkpointing.Release();
        }
    }

    private readonly record struct CheckpointResult(bool Busy, long LogFrames, long Copied);

    private static async Task<CheckpointResult> WalCheckpointAsync(SqliteConnection c, string mode, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(" + mode + ")";
        await using var row = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await row.ReadAsync(ct).ConfigureAwait(false)) return new(true, 0, 0);
        return new(row.GetInt64(0) != 0, row.GetInt64(1), row.GetInt64(2));
    }

    /// <summary>The checkpointer's connection, kept open for the store's life.</summary>
    private async Task<SqliteConnection> CheckpointerAsync(CancellationToken ct)
    {
        if (_checkpointer is not null) return _checkpointer;
        var c = new SqliteConnection(_checkpointerConnectionString);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            // the restart's wait for the readers still inside the log; SQLite sleeps a millisecond at a time
            await ExecAsync(c, null, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = "
                + ReaderWaitMs.ToString(System.Globalization.CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA page_size";
            // a frame of the log is a page and its 24-byte header
            _frameBytes = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) + 24;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return _checkpointer = c;
    }

    private static long FileLength(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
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
        if (_checkpointer is not null) await _checkpointer.DisposeAsync().ConfigureAwait(false);
        // pooled connections keep the file open (and its -wal beside it) until the pool lets go; only this store's
        // pool, not the other stores' of the process
        using (var own = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(own);
        _writer.Dispose();
        _checkpointing.Dispose();
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
