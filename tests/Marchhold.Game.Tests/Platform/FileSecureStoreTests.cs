/*
 * Tests FileSecureStore, which keeps named secrets in a JSON file inside a data folder.
 * Persistence is proved by opening a second store on the same path, so the value has to come from
 * disk. The tests also cover file modes, a damaged file and writes that fail, the last two with a
 * MemoryLog to show that the error was reported.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests.Platform;

public sealed class FileSecureStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Secrets_survive_a_restart_in_a_file_only_the_user_can_read()
    {
        var store = FileSecureStore.InDataFolder(_folder.Path, _log);
        store.Set("PASSWORD", "hunter2");
        store.Set("other", "x");
        store.Delete("other");

        var again = FileSecureStore.InDataFolder(_folder.Path, _log);
        Assert.Equal("hunter2", again.Get("PASSWORD"));
        Assert.False(again.Contains("other"));
        Assert.Null(again.Get("other"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.Path));
    }

    [Fact]
    public void A_file_readable_by_others_is_closed_down_when_read()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _folder.File(FileSecureStore.FileName);
        File.WriteAllText(path, "{\"PASSWORD\":\"hunter2\"}");
        // Set explicitly to 0644, since the mode of a newly written file depends on the process's
        // umask; reading must narrow it to 0600.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("hunter2", new FileSecureStore(path, _log).Get("PASSWORD"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_and_the_store_starts_empty()
    {
        var path = _folder.File(FileSecureStore.FileName);
        // The JSON stops inside a string, as after a write cut short, so it cannot be parsed.
        File.WriteAllText(path, "{\"PASSWORD\":\"hun");

        var store = new FileSecureStore(path, _log);

        Assert.Null(store.Get("PASSWORD"));
        Assert.NotEmpty(_log.ErrorLines);
        Assert.True(File.Exists(path + ".bad"));
        store.Set("PASSWORD", "new");
        // A new instance shows that the store can write to the path again once the broken file was
        // set aside.
        Assert.Equal("new", new FileSecureStore(path, _log).Get("PASSWORD"));
    }
}

public sealed class FileSecureStoreWriteFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_secret_that_could_not_be_written_is_reported_and_not_kept()
    {
        var path = _folder.File(FileSecureStore.FileName);
        var store = new FileSecureStore(path, _log);
        Assert.True(store.Set("PrefStoreKey", "old"));
        // the file's place taken by a folder: every write fails from here on
        File.Delete(path);
        // The folder takes the temporary name beside the file, so no temporary file can be created
        // there.
        Directory.CreateDirectory(path + AtomicFile.TemporarySuffix);

        Assert.False(store.Set("PrefStoreKey", "new"));
        Assert.False(store.Set("DeviceId", "d"));

        // The file was deleted above, so "old" can only come from memory: a failed Set must leave
        // the earlier value there, and must not add a new key.
        Assert.Equal("old", store.Get("PrefStoreKey"));
        Assert.False(store.Contains("DeviceId"));
        Assert.Contains(_log.ErrorLines, l => l.Contains("cannot write", StringComparison.Ordinal));
    }
}
