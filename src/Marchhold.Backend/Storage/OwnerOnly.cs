namespace Marchhold.Backend.Storage;

/// <summary>Files only the server's own user may read or write (0600): the database and what lies beside it.</summary>
internal static class OwnerOnly
{
    private const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Makes the database file, when missing, with owner-only rights, and takes every other right away from an
    /// existing one and from its log and shared-memory files. SQLite gives the files it makes beside a database
    /// the database's own rights, so the log holds no more than the database lets anyone read.
    /// </summary>
    public static void Prepare(string databasePath)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(databasePath))
        {
            try
            {
                using var _ = new FileStream(databasePath, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = Mode,
                });
            }
            catch (IOException) when (File.Exists(databasePath))
            {
                // made by another process meanwhile; its rights are set below
            }
        }
        foreach (var path in new[] { databasePath, databasePath + "-wal", databasePath + "-shm" })
        {
            if (File.Exists(path) && File.GetUnixFileMode(path) != Mode) File.SetUnixFileMode(path, Mode);
        }
    }
}
