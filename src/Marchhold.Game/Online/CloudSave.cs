using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>One loading of the account's files, with flags of its own (a retry never shares an older one's).</summary>
public sealed class CloudLoad
{
    public bool finishedLoadingFilesInCloud { get; internal set; }
    public bool fileFoundInCloud { get; internal set; }
    public bool errorLoadingFilesFromCloud { get; internal set; }
    public string? ErrorMessage { get; internal set; }

    /// <summary>The account's save as read, when one was found and only fetched (nothing written).</summary>
    public AllData? Save { get; internal set; }
}

/// <summary>
/// The save's copy on the account: every local save uploads "alldata.fun", one upload in flight at a time with the
/// bytes as they were written, later saves coalesced so the newest bytes are the ones that follow; a device without
/// a save downloads it, a new account gets its first save. Everything runs on the main thread and never waits.
/// </summary>
public sealed class CloudSave : ISaveUpload
{
    public const string FileName = "alldata.fun";

    /// <summary>Tries of an upload that meets another pending one (1350) before it waits for the next save.</summary>
    public const int MostPendingRetries = 3;

    private readonly IBackendClient _client;
    private readonly SaveSystem _saves;
    private readonly ILog _log;
    private readonly ISystemClock _clock;
    private byte[]? _waiting;
    private bool _inFlight;
    private bool _held;

    public CloudSave(IBackendClient client, SaveSystem saves, ILog log, ISystemClock clock)
    {
        _client = client;
        _saves = saves;
        _log = log;
        _clock = clock;
    }

    public string? ErrorMessage { get; private set; }

    /// <summary>An upload is on its way.</summary>
    public bool IsUploading => _inFlight;

    /// <summary>Bytes saved and not yet on the account (waiting for the upload in flight, or for a login).</summary>
    public bool HasWaiting => _waiting is not null;

    /// <summary>Uploads completed in this run (tests, the log).</summary>
    public int UploadsDone { get; private set; }

    /// <summary>Called by every save once the bytes are on the disk; they are the upload's, kept as they are.</summary>
    public void StartUpload(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // a newer save replaces one still waiting: the newest bytes win
        _waiting = bytes;
        Pump();
    }

    /// <summary>
    /// Keeps saves from going up while a login into another account is checked: until the player's progress there is
    /// known, this device's bytes must not land on it. Saves go on being written and wait.
    /// </summary>
    public void HoldUploads() => _held = true;

    /// <summary>Lets saves go up again; what waits goes at the next <see cref="Pump"/>.</summary>
    public void ReleaseUploads() => _held = false;

    /// <summary>Forgets the bytes waiting: the device's save they are of was kept aside for an account's own.</summary>
    public void DropWaiting() => _waiting = null;

    /// <summary>Sends what waits, when logged in and nothing is in flight (the start-up calls it after a login).</summary>
    public void Pump()
    {
        if (_held || _inFlight || _waiting is null || !_client.IsLoggedIn || _client.EntityKey is not { } entity) return;
        var bytes = _waiting;
        _waiting = null;
        _inFlight = true;
        _log.Info("Trying to upload file " + FileName + " to the cloud");
        Initiate(entity, bytes, 0);
    }

    private void Initiate(EntityKey entity, byte[] bytes, int retries)
    {
        string[] names = [FileName];
        _client.InitiateFileUploads(entity, names,
            started => _client.PutFile(started.UploadDetails[0].UploadUrl, bytes,
                () =>
                {
                    _log.Info("FinalizeUpload - " + FileName);
                    _client.FinalizeFileUploads(entity, names, _ =>
                    {
                        _log.Info("File upload success: " + FileName);
                        UploadsDone++;
                        Done(null);
                    }, e => Done(e));
                },
                e => Done(e)),
            error =>
            {
                if (error.Code == BackendErrorCode.FileOperationPending && retries < MostPendingRetries)
                {
                    _log.Info("Error. Aborting file upload: " + error.ErrorMessage);
                    _client.AbortFileUploads(entity, names, _ => Initiate(entity, bytes, retries + 1), e => Done(e, bytes));
                    return;
                }
                Done(error, bytes);
            });
    }

    private void Done(BackendError? error, byte[]? unsent = null)
    {
        _inFlight = false;
        if (error is not null)
        {
            _log.Error(error.GenerateErrorReport());
            ErrorMessage = error.ErrorMessage;
            // the bytes go with the next save, unless a newer one waits already
            if (unsent is not null) _waiting ??= unsent;
            return;
        }
        Pump();
    }

    /// <summary>
    /// Lists the account's files and downloads the save: a good one is written and replaces a provisional record;
    /// a bad one is reported and nothing is written; an account without files gets a new player's first save.
    /// </summary>
    public CloudLoad LoadAllFiles()
    {
        var load = new CloudLoad();
        _log.Info("Loading files from cloud");
        Fetch(load,
            data =>
            {
                _saves.SaveAllData(data, saveToCloud: false);
                load.fileFoundInCloud = true;
                load.finishedLoadingFilesInCloud = true;
                _log.Info("Loaded 1 files from cloud");
            },
            () =>
            {
                _log.Info("No files to be read from cloud");
                GenerateInitialData();
                load.finishedLoadingFilesInCloud = true;
            });
        return load;
    }

    /// <summary>
    /// Reads the account's save without writing anything: <see cref="CloudLoad.Save"/> holds it when one was found
    /// and reads; an account without one only finishes; one that cannot be read, or cannot be fetched, is an error.
    /// </summary>
    public CloudLoad FetchAccountSave()
    {
        var load = new CloudLoad();
        _log.Info("Reading the account's save");
        Fetch(load,
            data =>
            {
                load.Save = data;
                load.fileFoundInCloud = true;
                load.finishedLoadingFilesInCloud = true;
            },
            () =>
            {
                _log.Info("The account has no save yet");
                load.finishedLoadingFilesInCloud = true;
            });
        return load;
    }

    private void Fetch(CloudLoad load, Action<AllData> found, Action none)
    {
        if (!_client.IsLoggedIn || _client.EntityKey is not { } entity)
        {
            Fail(load, "Not logged in");
            return;
        }
        _client.GetFiles(entity,
            files =>
            {
                if (!files.Metadata.TryGetValue(FileName, out var save))
                {
                    none();
                    return;
                }
                _client.GetFile(save.DownloadUrl,
                    bytes =>
                    {
                        AllData data;
                        try
                        {
                            data = _saves.DecodeSave(bytes, "the account's save");
                        }
                        catch (SaveFormatException e)
                        {
                            Fail(load, UnreadableSave + e.Message);
                            return;
                        }
                        found(data);
                    },
                    error => Fail(load, error.ErrorMessage));
            },
            error => Fail(load, error.ErrorMessage));
    }

    public const string UnreadableSave = "The save on your account cannot be read: ";

    /// <summary>A new account's first save, 1000 trophies, written and uploaded.</summary>
    public void GenerateInitialData()
    {
        var data = AllData.NewPlayer(_clock.UtcNow);
        data.PlayerData!.Trophies = PlayerStatistics.INITIAL_TROPHIES_FOR_NEW_PLAYER;
        _saves.SaveAllData(data, saveToCloud: true);
    }

    private void Fail(CloudLoad load, string message)
    {
        _log.Error(message);
        load.ErrorMessage = message;
        load.errorLoadingFilesFromCloud = true;
        load.finishedLoadingFilesInCloud = true;
    }
}
