using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// The start-up screen ("InitialScene"): shows how far the start has come while the game logs in, checks its
/// version and loads the save. The start-up steps drive it through <see cref="ShowWaitingMessage"/> and
/// <see cref="SetProgress"/>.
/// </summary>
public sealed class InitialController : IScreenController
{
    private readonly Scene _scene;

    public InitialController(GameContext context, Scene scene, InitialLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        Context = context;
        _scene = scene;
        Layout = layout;
    }

    public GameContext Context { get; }
    public InitialLayout Layout { get; }

    public float Progress => Layout.Progress.Value;

    public string Status => Layout.Loading.Text;

    public void ShowWaitingMessage(string message) => Layout.Loading.Text = message ?? "";

    public void SetProgress(float value) => Layout.Progress.Value = value;

    /// <summary>The start as it stands before the online start-up.</summary>
    public void Open() => StartOffline(_scene);

    /// <summary>The screen the start leads to.</summary>
    public string NextScene { get; set; } = ScreenNames.Town;

    /// <summary>
    /// The start as it stands before the online start-up: the save is loaded, or made for a new player and written,
    /// and the battle-mode selection opens.
    /// </summary>
    public void StartOffline(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Timers.Run(Offline());
    }

    /// <summary>How long the start waits for a login before it plays offline.</summary>
    public const int LoginLimitSeconds = 30;

    /// <summary>Tests of the account's save, once a second, before the start gives up on it.</summary>
    public const int CloudLimitSeconds = 31;

    public const string CloudErrorMessage = "There was an error retrieving files from the cloud";

    private IEnumerable<Wait> Offline()
    {
        Context.Prefs.SetEncryption(true);
        // the music is made on a worker while the start goes on; the cache is written once all are made
        Context.Sound.Preload();
        var saves = Context.SaveSystem;
        ShowWaitingMessage("Connecting to the server...");
        SetProgress(0.1f);
        var session = Context.SessionManagement;
        session.LoginWithoutForm();
        // tested often, so an answer (or the offline game's at-once failure) costs the start no whole second
        for (var waited = 0; waited < LoginLimitSeconds * 10 && !session.loginFinished; waited++) yield return Wait.Real(0.1f);
        if (Context.Backend.IsLoggedIn)
        {
            Context.Statistics.GetTitleData();
            if (session.loginWithMobileDevice) session.GetAccountInfo();
            if (!File.Exists(saves.FilePath) && !File.Exists(saves.BackupPath))
            {
                // a device without a save restores the account's, or a new account gets its first one
                ShowWaitingMessage("Looking for your save on your account...");
                SetProgress(0.2f);
                var load = Context.CloudSave.LoadAllFiles();
                for (var test = 0; test < CloudLimitSeconds * 10 && !load.finishedLoadingFilesInCloud; test++)
                {
                    if (test % 10 == 0) Context.Log.Info("Trying to read files from cloud, seconds: " + (test / 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    yield return Wait.Real(0.1f);
                }
                if (!load.finishedLoadingFilesInCloud || load.errorLoadingFilesFromCloud)
                {
                    // nothing was written: a retry starts over, and no fresh record is saved over the account's
                    Layout.Error.Show(CloudErrorMessage + (load.ErrorMessage is { } why ? ": " + why : ""), ErrorChoices.Retry | ErrorChoices.Exit,
                        () => Context.SceneSwitcher.LoadScene(ScreenNames.Initial));
                    yield break;
                }
                Context.Log.Info(load.fileFoundInCloud ? "alldata.fun file found in the cloud." : "alldata.fun file not found in the cloud. Generating a new one.");
            }
            // saves made before the login go now
            Context.CloudSave.Pump();
            Context.Statistics.LoadStats();
        }
        ShowWaitingMessage("Loading your army...");
        SetProgress(0.3f);
        yield return Wait.Real(0.6f);
        var data = saves.LoadAllData(lookInCloud: true);
        if (!File.Exists(saves.FilePath)) saves.SaveAllData(data, saveToCloud: true);
        // a save that could not be read, or could not be written, is told before the game goes on
        var told = false;
        if (Layout.SaveNotice.ShowPending(saves, () => told = true))
        {
            ShowWaitingMessage("");
            while (!told) yield return Wait.NextFrame;
        }
        ShowWaitingMessage("Opening the town gates...");
        SetProgress(1f);
        yield return Wait.Real(0.9f);
        Context.SceneSwitcher.LoadScene(NextScene);
    }
}
