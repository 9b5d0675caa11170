/*
 * Exercises AtomicFile against real files in a temporary folder. Contents are checked after
 * successful writes and after one that is made to fail, with the backup always one version behind
 * the file. The other tests cover clearing leftover temporary files and the permissions of a new
 * folder. Unix modes are checked only off Windows, where File.GetUnixFileMode is unsupported.
 */
using System.Text;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Each_write_keeps_the_file_before_it_as_the_backup_and_leaves_nothing_else()
    {
        var path = _folder.File("alldata.fun");
        var backup = _folder.File("alldata.fun.bak");

        AtomicFile.WriteAllBytes(path, Text("one"), backup);
        Assert.False(File.Exists(backup)); // nothing to keep yet
        AtomicFile.WriteAllBytes(path, Text("two"), backup);
        // The backup holds one generation: this write moves "two" into it and "one" is gone.
        AtomicFile.WriteAllBytes(path, Text("three"), backup);

        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(backup));
        // The exact list also catches a stray temporary file; it is sorted because GetFiles
        // promises no order.
        Assert.Equal(["alldata.fun", "alldata.fun.bak"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(path));
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(backup));
        }
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_leaves_file_and_backup_as_they_were()
    {
        var path = _folder.File("alldata.fun");
        var backup = _folder.File("alldata.fun.bak");
        AtomicFile.WriteAllBytes(path, Text("one"), backup);
        AtomicFile.WriteAllBytes(path, Text("two"), backup);

        // The callback throws in the middle of the write. The backup must still be "one"
        // afterwards, so it may not have moved on to "two" by then.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, Text("three"), backup, () => throw new IOException("disk full")));

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(backup));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void Leftovers_of_cut_writes_are_removed_and_nothing_else()
    {
        File.WriteAllText(_folder.File("alldata.fun"), "save");
        File.WriteAllText(_folder.File("alldata.fun.tmp"), "half");
        File.WriteAllText(_folder.File("alldata.fun.bak.tmp"), "half");
        File.WriteAllText(_folder.File("prefs.dat.tmp"), "half");
        File.WriteAllText(_folder.File("prefs.dat"), "kept");

        var removed = AtomicFile.RemoveLeftovers(_folder.Path);

        Assert.Equal(["alldata.fun.bak.tmp", "alldata.fun.tmp", "prefs.dat.tmp"], removed.Order(StringComparer.Ordinal));
        Assert.Equal(["alldata.fun", "prefs.dat"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_data_folder_is_the_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = _folder.File("Marchhold");
        AtomicFile.CreateOwnerOnlyFolder(folder);
        // GetUnixFileMode reads the mode of a directory as well as of a file.
        Assert.Equal(AtomicFile.OwnerOnlyFolder, File.GetUnixFileMode(folder));
    }
}
