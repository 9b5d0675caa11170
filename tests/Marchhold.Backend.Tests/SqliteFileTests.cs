using Marchhold.Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Marchhold.Backend.Tests;

/// <summary>
/// Alone, not beside other tests: a store that closes clears every SQLite pool of the process, and the last
/// connection to a file to close copies its log in and deletes it, which would take the log from under these tests
/// at any moment.
/// </summary>
[CollectionDefinition(nameof(SqliteFileTests), DisableParallelization = true)]
public sealed class SqliteFilesAlone;

/// <summary>The SQLite file and its log on disk: bounded after a burst, and readable by the server's user alone.</summary>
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
}
