using Marchhold.Game.State;

namespace Marchhold.Game.Platform;

/// <summary>
/// Where the save system turns when the device has no save: the account's copy on the backend, or a new record.
/// The cloud-save service implements it; until then <see cref="NewRecordFallback"/> stands in.
/// </summary>
public interface ICloudSaveFallback
{
    /// <summary>The account's save, or a new player's record when the account has none.</summary>
    AllData FetchOrCreate();

    /// <summary>True when the last <see cref="FetchOrCreate"/> made a new record instead of downloading one.</summary>
    bool LastMadeNew => false;
}

/// <summary>Starts the upload of the account file after a local save was written.</summary>
public interface ISaveUpload
{
    /// <summary>Called only after the bytes are safely on the disk; <paramref name="bytes"/> are exactly the file.</summary>
    void StartUpload(byte[] bytes);
}

/// <summary>No backend yet: a new player's record (starting army, initial values) stamped with the clock.</summary>
public sealed class NewRecordFallback(ISystemClock clock) : ICloudSaveFallback
{
    public AllData FetchOrCreate() => AllData.NewPlayer(clock.UtcNow);

    public bool LastMadeNew => true;
}

/// <summary>No backend yet: nothing is uploaded.</summary>
public sealed class NoSaveUpload : ISaveUpload
{
    public void StartUpload(byte[] bytes) { }
}
