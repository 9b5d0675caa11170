using Marchhold.Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Marchhold.Backend.Tests;

/// <summary>
/// Alone, not beside other tests: each test here ends by clearing every SQLite pool of the process, which would close
/// other tests' connections under them, and these tests measure a log that the last connection to its file to close
/// copies in and deletes.
/// </summary>
[CollectionDefinition(nameof(SqliteFileTests), DisableParallelization = true)]
public sealed class SqliteFilesAlone;

/// <summary>The SQLite file and its log on disk: bounded after a burst, started again under steady writes, and readable
/// by the server's user alone.</summary>
[Collection(nameof(SqliteFileTests))]
public sealed class SqliteFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("marchhold-sqlite-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    private static async Task BurstAsync(SqliteBackendStore store, int from, int count)
    {
        var seeds = Enumerable.Range(from, count).Select(i => new SeedAccount(
            new AccountRecord("A" + i.ToString("D15", System.Globalization.CultureInfo.InvariantCulture), "E" + i.ToString("D15", System.Globalization.CultureInfo.InvariantCulture), 0, null, null, null, null, 0),
            "device-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), [new("battles", i % 3000)], [("alldata.fun", new byte[512])])).ToList();
        await store.SeedAccountsAsync(seeds, _ => 0, 0);
    }

    [Fact]
    public async Task The_log_is_cut_back_after_a_burst_that_readers_kept_from_restarting()
    {
        // the store's own once-a-second checkpointer is off: ticking mid-burst, or beside this test's round (one
        // checkpointer at a time), it made the sizes below a matter of the machine's load instead of the round's work
        var store = new SqliteBackendStore(Path.Combine(_dir.FullName, "backend.db"), walLimitBytes: 64 * 1024, ownCheckpointer: false);
        await using (store)
        {
            await store.InitializeAsync();
            for (var round = 0; round < 2; round++)
            {
                // a reader in the middle of a read all through the burst, as under steady load there always is one
                await using (var reader = new SqliteConnection("Data Source=" + store.Path))
                {
                    await reader.OpenAsync();
                    await using var read = reader.BeginTransaction(deferred: true);
                    await using (var cmd = reader.CreateCommand())
                    {
                        cmd.Transaction = read;
                        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
                        await cmd.ExecuteScalarAsync();
                    }
                    await BurstAsync(store, round * 2000, 2000);
                    Assert.True(LogBytes(store) > store.WalLimitBytes, "the burst should outgrow the limit");
                }
                await store.CheckpointOnceAsync();
                Assert.True(LogBytes(store) <= store.WalLimitBytes, $"round {round}: the log is {LogBytes(store)} bytes");
            }
            Assert.Equal((4000, 4000), (await CountAsync(store, "accounts"), await CountAsync(store, "files")));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_log_is_written_over_from_its_beginning_once_half_of_it_is_in_use(bool readerFromBeforeTheWrites)
    {
        var store = new SqliteBackendStore(Path.Combine(_dir.FullName, "backend.db"), walLimitBytes: 1024 * 1024, ownCheckpointer: false);
        await using (store)
        {
            await store.InitializeAsync();
            await using var reader = new SqliteConnection("Data Source=" + store.Path);
            await reader.OpenAsync();
            var read = reader.BeginTransaction(deferred: true);
            if (readerFromBeforeTheWrites) await CountInAsync(read);
            var bursts = 0;
            while (LogBytes(store) <= store.RestartBytes) await BurstAsync(store, bursts++ * 100, 100);
            var grown = LogBytes(store);
            Assert.True(grown < store.WalLimitBytes, $"the log is {grown} bytes, past the limit before half was noticed");
            if (!readerFromBeforeTheWrites) await CountInAsync(read);

            // a reader still inside the log, on the old frames or the newest: the round leaves the log as it is
            await store.CheckpointOnceAsync();
            Assert.Equal(0, store.LogRestarts.Restarts);
            await read.DisposeAsync();

            // once it has left, the next round restarts the log, and as many writes again go over the old frames
            await store.CheckpointOnceAsync();
            Assert.Equal(1, store.LogRestarts.Restarts);
            for (var i = 0; i < bursts; i++) await BurstAsync(store, (bursts + i) * 100, 100);
            Assert.True(LogBytes(store) < grown * 3 / 2, $"the log grew from {grown} to {LogBytes(store)} bytes instead of starting again");
            Assert.Equal(bursts * 200, await CountAsync(store, "accounts"));
        }
    }

    private static async Task CountInAsync(SqliteTransaction read)
    {
        await using var cmd = read.Connection!.CreateCommand();
        cmd.Transaction = read;
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        await cmd.ExecuteScalarAsync();
    }

    [Fact]
    public async Task A_store_that_closes_leaves_the_other_stores_connections_open()
    {
        var kept = new SqliteBackendStore(Path.Combine(_dir.FullName, "kept.db"), SqliteBackendStore.DefaultWalLimitBytes, ownCheckpointer: false);
        await using (kept)
        {
            await kept.InitializeAsync();
            await BurstAsync(kept, 0, 10);
            await using (var other = new SqliteBackendStore(Path.Combine(_dir.FullName, "other.db")))
                await other.InitializeAsync();
            // the kept store's idle connections still hold its file open: had they been closed, the last of them
            // would have copied the log in and deleted it under the store
            Assert.True(File.Exists(kept.WalPath));
        }
    }

    private static long LogBytes(SqliteBackendStore store) => new FileInfo(store.WalPath).Length;

    private static async Task<long> CountAsync(SqliteBackendStore store, string table)
    {
        await using var c = new SqliteConnection("Data Source=" + store.Path);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task The_database_and_its_log_are_the_server_user_s_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // a file made earlier with the usual rights is narrowed too
        var path = Path.Combine(_dir.FullName, "older.db");
        await File.WriteAllBytesAsync(path, []);
        File.SetUnixFileMode(path, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        foreach (var file in new[] { Path.Combine(_dir.FullName, "fresh.db"), path })
        {
            await using var store = new SqliteBackendStore(file);
            await store.InitializeAsync();
            // the key that signs file addresses lives in the database
            await store.GetOrCreateSecretAsync("file-address-key", () => "secret");
            Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
            Assert.Equal(ownerOnly, File.GetUnixFileMode(store.WalPath));
        }
    }

    [Fact]
    public async Task A_database_of_before_keeps_its_open_battles_and_takes_the_side_of_new_ones()
    {
        // the tournament battles as a backend of before made them, one still open
        var path = Path.Combine(_dir.FullName, "before.db");
        await using (var c = new SqliteConnection("Data Source=" + path))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE tournament_battles (
                  battle_id TEXT PRIMARY KEY, account_id TEXT NOT NULL, opponent_account_id TEXT NOT NULL, seed INTEGER NOT NULL,
                  player_points INTEGER NOT NULL, opponent_points INTEGER NOT NULL, player_position INTEGER NOT NULL,
                  opponent_position INTEGER NOT NULL, opponent_save BLOB NOT NULL, created_ms BIGINT NOT NULL, result TEXT NULL);
                INSERT INTO tournament_battles VALUES ('old', 'A1', 'A2', 7, 1000, 1000, 0, 1, x'01', 5, NULL);
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        SqliteConnection.ClearAllPools();

        for (var start = 0; start < 2; start++)
        {
            await using var store = new SqliteBackendStore(path);
            await store.InitializeAsync();
            var open = Assert.Single(await store.FindOpenTournamentBattlesAsync("A1", long.MaxValue));
            Assert.Equal(("old", 7, (string?)null), (open.BattleId, open.Seed, open.PlayerArmy));
            if (start == 0)
                await store.CreateTournamentBattleAsync(new TournamentBattleRecord("new", "A3", "A2", 8, 1000, 1000, 0, 1, [1], 6, null, "{\"troops\":[]}"));
            Assert.Equal("{\"troops\":[]}", (await store.FindTournamentBattleAsync("new"))!.PlayerArmy);
        }
    }
}
