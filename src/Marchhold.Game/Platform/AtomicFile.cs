namespace Marchhold.Game.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temporary file beside the
/// target, are flushed to the disk, and the temporary file is then renamed over the target; the folder is flushed
/// after, so the rename survives a power cut. Every file written is readable by its owner alone: the data folder
/// holds the account's save, its settings and its secrets.
/// </summary>
public static class AtomicFile
{
    /// <summary>Owner read and write only.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner read, write and enter only: the data folder itself.</summary>
    public const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    /// <summary>Ends the name of a file being written; one left behind is from a write that never finished.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <param name="path">The file to replace (or create).</param>
    /// <param name="bytes">Its whole new content.</param>
    /// <param name="backupPath">
    /// When given, the file being replaced becomes this backup. The backup too is only ever replaced by a rename,
    /// so at every instant both names hold a whole file: a crash at any point leaves the new or the old file, and
    /// a backup.
    /// </param>
    /// <param name="beforeReplace">Test hook: runs once the new bytes are on the disk, before any name changes.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, Action? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);

        var temp = full + TemporarySuffix;
        try
        {
            using (var stream = OpenForCreate(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            if (backupPath is not null && File.Exists(full)) KeepAsBackup(full, Path.GetFullPath(backupPath));
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        PosixFiles.TrySyncDirectory(directory);
    }

    // A second name for the current file (a link, or a flushed copy where links are not to be had) under a
    // temporary name, renamed over the old backup: the old backup stays until the new one has taken its place.
    private static void KeepAsBackup(string path, string backupPath)
    {
        var temp = backupPath + TemporarySuffix;
        TryDelete(temp);
        if (!PosixFiles.TryLink(path, temp))
        {
            File.Copy(path, temp, overwrite: true);
            using var copy = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite);
            copy.Flush(flushToDisk: true);
        }
        File.Move(temp, backupPath, overwrite: true);
    }

    /// <summary>Creates (or truncates) a file readable by its owner alone.</summary>
    public static FileStream OpenForCreate(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // The mode only applies when the file is new: drop a leftover so it is created afresh with it.
            TryDelete(path);
            options.UnixCreateMode = OwnerOnly;
        }
        return new FileStream(path, options);
    }

    /// <summary>Creates a folder readable by its owner alone (an existing folder is left as it is).</summary>
    public static void CreateOwnerOnlyFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnlyFolder);
    }

    /// <summary>
    /// Removes what writes cut short left in <paramref name="directory"/> (files ending in
    /// <see cref="TemporarySuffix"/>). Run at start, before anything writes there.
    /// </summary>
    /// <returns>The names removed.</returns>
    public static IReadOnlyList<string> RemoveLeftovers(string directory)
    {
        var removed = new List<string>();
        if (!Directory.Exists(directory)) return removed;
        foreach (var file in Directory.EnumerateFiles(directory, "*" + TemporarySuffix))
        {
            if (TryDelete(file)) removed.Add(Path.GetFileName(file));
        }
        return removed;
    }

    /// <summary>Moves an unreadable file out of the way so it is kept for inspection and never overwritten.</summary>
    /// <returns>The path it was moved to, or null when it could not be moved.</returns>
    public static string? KeepAside(string path)
    {
        for (var n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? path + ".bad" : path + ".bad" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
