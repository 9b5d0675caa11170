/*
 * Drives CloudSave step by step through uploads and through loading the account's files. The
 * constructor logs a client in over a ScriptedTransport, and each test then answers the requests
 * in the order CloudSave makes them, because Next fails on any other operation. An upload asks to
 * initiate, puts the bytes and asks to finalize; a load asks for the file list and then fetches
 * the address it names. After each answer the main thread's queue is drained so that the following
 * request is there to be taken.
 */
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Online;

/// <summary>The save's copy on the account, against a backend whose every answer the test gives by hand.</summary>
public sealed class CloudSaveTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly ScriptedTransport _transport = new();
    private readonly BackendClient _client;
    private readonly CloudSave _cloud;

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts logged in, with an
    /// empty call queue and its own game.
    /// </summary>
    public CloudSaveTests()
    {
        _client = _transport.Client(_game);
        _game.Context.Backend = _client;
        _client.LoginWithDevice("device-1", true, _ => { }, _ => { });
        _transport.Next(BackendApi.LoginWithDevice).Reply.SetResult(ScriptedTransport.Login());
        Settle.All(_game, _client);
        _cloud = new CloudSave(_client, _game.Context.SaveSystem, _game.Log, _game.Context.Clock);
    }

    public void Dispose() => _game.Dispose();

    private void Answer(string operation, object result)
    {
        _transport.Next(operation).Reply.SetResult(result);
        Handled();
    }

    // the handler runs on the next drain of the main thread, and may already have asked the next step
    private void Handled()
    {
        // One drain is not enough: after the initiate answer, for example, the put completes at
        // once and its continuation must be handled before the finalize call exists.
        for (var i = 0; i < 3; i++) _game.Engine.MainThread.Drain();
    }

    private void Pending()
    {
        _transport.Next(BackendApi.InitiateFileUploads).Reply.SetException(new BackendException(BackendErrorCode.FileOperationPending, "Another file operation is pending"));
        Handled();
    }

    /// <summary>
    /// Plays one whole successful upload; the transport accepts the put between the two answers by
    /// itself.
    /// </summary>
    private void Uploads()
    {
        Answer(BackendApi.InitiateFileUploads, new InitiateUploadsResult([new UploadDetail(CloudSave.FileName, "upload/" + CloudSave.FileName)], 1));
        Answer(BackendApi.FinalizeFileUploads, new FinalizeUploadsResult(2, new Dictionary<string, FileMetadata>()));
    }

    [Fact]
    public void An_upload_meeting_a_pending_one_aborts_it_three_times_at_most_then_waits_for_the_next_save()
    {
        _cloud.StartUpload([1]);
        // Each round is one refused initiate and one answered abort, after which CloudSave must
        // initiate again or the next Pending finds no call.
        for (var retry = 0; retry < CloudSave.MostPendingRetries; retry++)
        {
            Pending();
            Answer(BackendApi.AbortFileUploads, new AbortUploadsResult(1));
        }
        Pending();
        // The refusal after the last allowed retry brings no further abort, yet the bytes stay
        // waiting.
        Assert.Equal(0, _transport.Count);
        Assert.False(_cloud.IsUploading);
        Assert.True(_cloud.HasWaiting);
        Assert.Contains("Error. Aborting file upload: Another file operation is pending", _game.Log.InfoLines);

        // the next save goes, with its own bytes: the newest
        _cloud.StartUpload([2]);
        Uploads();
        Assert.Equal((1, false, false), (_cloud.UploadsDone, _cloud.IsUploading, _cloud.HasWaiting));
        // A single put shows that the bytes [1] of the abandoned upload were never sent.
        Assert.Equal([2], Assert.Single(_transport.Puts).Content);
    }

    public static TheoryData<string> AccountFiles() => ["none", "a save", "an unreadable save"];

    [Theory]
    [MemberData(nameof(AccountFiles))]
    public void Loading_the_accounts_files_restores_a_good_save_reports_a_bad_one_and_starts_a_new_account(string files)
    {
        var saved = AllData.NewPlayer(DateTime.UnixEpoch);
        saved.PlayerData!.Gold = 4321;
        _transport.Files["files/save"] = files == "a save" ? SaveWriter.Write(saved) : [0, 1, 2, 3];
        var metadata = new Dictionary<string, FileMetadata>();
        // Without this entry no file is listed on the account, so the bytes registered above are
        // never looked up.
        if (files != "none") metadata[CloudSave.FileName] = new FileMetadata(CloudSave.FileName, "", "files/save", DateTimeOffset.UnixEpoch, 4);

        var load = _cloud.LoadAllFiles();
        // The load object is handed out before any answer; its flags are filled in while this
        // answer is handled.
        Answer(BackendApi.GetFiles, new FilesResult(1, metadata, new EntityKey("ENTITY1", EntityKey.TitlePlayerAccount)));

        Assert.True(load.finishedLoadingFilesInCloud);
        Assert.Equal(files == "a save", load.fileFoundInCloud);
        Assert.Equal(files == "an unreadable save", load.errorLoadingFilesFromCloud);
        var onDisk = File.Exists(_game.Context.SaveSystem.FilePath);
        switch (files)
        {
            case "none":
                // a new account: its first save, 1000 trophies, written and on its way up
                Assert.Equal(1000, _game.Context.SaveSystem.LoadPlayer().Trophies);
                Assert.True(onDisk);
                Assert.Equal(BackendApi.InitiateFileUploads, _transport.Next(BackendApi.InitiateFileUploads).Operation);
                break;
            case "a save":
                Assert.Equal(4321, _game.Context.SaveSystem.LoadPlayer().Gold);
                Assert.Equal(0, _transport.Count); // the account's own bytes are not sent back
                break;
            default:
                Assert.StartsWith("The save on your account cannot be read: ", load.ErrorMessage, StringComparison.Ordinal);
                // A save that cannot be read is not taken for a new account: nothing new is
                // written to disk.
                Assert.False(onDisk);
                break;
        }
    }
}
