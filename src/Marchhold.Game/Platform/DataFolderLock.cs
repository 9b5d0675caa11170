namespace Marchhold.Game.Platform;

/// <summary>
/// One game at a time on a data folder: two windows on the same folder would write over each other's saves. The
/// lock is an exclusive hold on "marchhold.lock" in the folder, which the system lets go of however the game ends,
/// a crash included, so a stale lock never keeps the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "marchhold.lock";

    private readonly FileStream _hold;

    private DataFolderLock(FileStream hold) => _hold = hold;

    /// <summary>Takes the folder's lock; null, with the reason, when another game holds it or it cannot be had.</summary>
    public static DataFolderLock? TryTake(string dataDirectory, out string? reason)
    {
        reason = null;
        var path = Path.Combine(dataDirectory, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
        try
        {
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException) when (File.Exists(path))
        {
            reason = "the data folder \"" + dataDirectory + "\" is in use by another Marchhold window";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "cannot lock the data folder \"" + dataDirectory + "\": " + e.Message;
            return null;
        }
    }

    public void Dispose() => _hold.Dispose();
}
