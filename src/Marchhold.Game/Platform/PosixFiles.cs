using System.Runtime.InteropServices;

namespace Marchhold.Game.Platform;

/// <summary>
/// The two file-system calls .NET does not offer on Unix: a hard link, and flushing a folder's entries (a rename
/// is only durable once the folder itself reaches the disk). Elsewhere both report that they did nothing.
/// </summary>
internal static class PosixFiles
{
    private const int ReadOnly = 0;

    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="existing"/>; false when it could not.</summary>
    public static bool TryLink(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return NativeLink(existing, link) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Writes a folder's entries to the disk; false when it could not (or there is no such call here).</summary>
    public static bool TrySyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var fd = NativeOpen(directory, ReadOnly);
            if (fd < 0) return false;
            try
            {
                return NativeFsync(fd) == 0;
            }
            finally
            {
                _ = NativeClose(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeLink(string existing, string link);

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeOpen(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeClose(int fd);
}
