using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Game.Online.Social;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// The start-up screen ("InitialScene"): checks the connection, logs the player in (by itself, or through the login
/// buttons), checks the game's version against the backend's minimum, reads the account, makes sure a save exists
/// (the device's, the account's or a new one), reads the trophies back and opens the town, or the story first for a
/// new player. Every backend step is waited for up to 30 s; a failure stops the start on the error
/// panel, whose "Retry" opens this screen again. The replies of an earlier attempt never count for a new one:
/// every step's request replaces the one before it.
/// </summary>
public sealed class InitialController : IScreenController
{
    public const int LimitSeconds = 30;

    public const string NoConnection = "You need an Internet connection to play the game. Please check your network status and try again.";
    public const string LoginTimeout = "There was a timeout trying to log in. Please check your connection and try again.";
    public const string VersionTimeout = "There was a timeout trying to check the game version. Please check your connection and try again.";
    public const string NoMinimumVersion = "The minimum allowed version of the game could not be retrieved from the server. Check the connection and try again.";
    public const string Outdated = "This version of the game is outdated. Please update the game and restart again.";
    public const string AccountTimeout = "There was a timeout trying to retrieve the account info. Please check your connection and try again.";
    public const string CloudError = "Error loading data. Please check your Internet connection and try again.";
    public const string CloudTimeout = "There was a timeout trying to load the game data. Please check your connection and try again.";
    public const string StatsTimeout = "There was a timeout trying to load stats. Please check your connection and try again.";
    public const string BrowserHint = "Finish logging in with Facebook in your browser, then come back here.";

    public const string ConnectionTitle = "Connection problem";
    public const string LoginTitle = "Login problem";
    public const string UpdateTitle = "Update needed";
    public const string OfflineTitle = "No connection";

    private readonly Scene _scene;
    private readonly SessionManagement _session;
    private readonly PlayerStatistics _stats;
    private readonly ILog _log;

    public InitialController(GameContext context, Scene scene, InitialLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        Context = context;
        _scene = scene;
        Layout = layout;
        _session = context.SessionManagement;
        _stats = context.Statistics;
        _log = context.Log;
    }

    public GameContext Context { get; }
    public InitialLayout Layout { get; }
    public float Progress => Layout.Progress.Value;
    public string Status => Layout.Loading.Text;

    /// <summary>The scoring version the tournament reads from the title data (0 when missing or not a number).</summary>
    public int tournamentScoringVersion { get; private set; }

    private PrefStore Prefs => Context.Prefs;
    private FacebookLogin? Facebook => Context.FacebookLogin;

    public void ShowWaitingMessage(string message) => Layout.Loading.Text = message ?? "";

    public void SetProgress(float value) => Layout.Progress.Value = value;

    public void Open() => _scene.Timers.Run(Opening());

    private IEnumerable<Wait> Opening()
    {
        Prefs.SetEncryption(true);
        // the music is made on a worker while the start goes on; the cache is written once all are made
        Context.Sound.Preload();
        Context.Backend.TitleId ??= _session.backendTitleId;
        if (!Context.Network.IsOnline)
        {
            ShowErrorPanel(NoConnection, retry: true, exit: false, OfflineTitle);
            return [];
        }
        if (Prefs.GetInt(PrefStore.AlreadyAccessed) == 0) return LoginWithDeviceId();
        var kind = Prefs.GetString(PrefStore.AuthenticationType, PrefStore.AuthenticationGuest);
        if (kind == PrefStore.AuthenticationFacebook && Facebook is not null) return InitializeFacebook();
        if (kind == PrefStore.AuthenticationGuest) return LoginWithDeviceId();
        ShowLoginChoice("");
        return [];
    }

    // ---- login buttons ----

    public void ClickFacebookButton() => Begin(InitializeFacebook());

    public void ClickGuestButton() => Begin(LoginGuest(false));

    public void ClickLoginFacebook() => Begin(LoginFacebook(true));

    public void ClickLoginGuest() => Begin(LoginGuest(true));

    /// <summary>Gives up the social login that waits: the choice shows again, nothing of the login state forgotten.</summary>
    public void ClickCancelLogin() => Facebook?.Cancel();

    private void Begin(IEnumerable<Wait> sequence)
    {
        HideLoginChoice();
        _scene.Timers.Run(sequence);
    }

    private void ShowLoginChoice(string message)
    {
        ShowWaitingMessage("");
        Layout.LoginMessage.Text = message;
        // with no social network configured the player only plays as a guest
        Layout.LoginWithFacebookButton.Visible = Facebook is not null;
        Layout.LinkFacebookButton.Visible = Facebook is not null;
        Layout.LoginScreen.Visible = true;
        ShowProgress(false);
    }

    private void HideLoginChoice()
    {
        Layout.LoginScreen.Visible = false;
        ShowProgress(true);
    }

    /// <summary>The bar stands where the login buttons do: only one of them shows.</summary>
    private void ShowProgress(bool shown)
    {
        Layout.Progress.Visible = shown;
        if (_scene.Ui.Find("ProgressFrame") is { } frame) frame.Visible = shown;
    }

    public bool LoginChoiceShown => Layout.LoginScreen.Visible;

    // ---- the sequences ----

    /// <summary>
    /// The automatic login: the device's account, or the e-mail account the player logged into last (a returning
    /// player who logged in with e-mail stays on that account rather than falling back to the device's).
    /// </summary>
    private IEnumerable<Wait> LoginWithDeviceId()
    {
        ShowWaitingMessage("Logging in...");
        SetProgress(0.1f);
        if (_session.HasLoggedInWithEmailBefore())
        {
            _session.LoginWithEmail();
            foreach (var w in Poll(() => _session.loginFinished, "Not logged in yet. Elapsed seconds: ")) yield return w;
            if (_session.resultCode == SessionManagement.RESULT_LOGIN_ERROR)
            {
                ShowLoginError("There was an error trying to log in: " + _session.ErrorMessage);
                yield break;
            }
            if (!_session.loginFinished)
            {
                ShowLoginError(LoginTimeout);
                yield break;
            }
        }
        else
        {
            _session.LoginWithDevice();
            foreach (var w in Poll(() => _session.loginWithMobileDeviceFinished || _session.loginWithMobileDeviceError, "Not logged in yet. Elapsed seconds: "))
                yield return w;
            if (_session.loginWithMobileDeviceError)
            {
                ShowLoginError("There was an error trying to log in: " + _session.ErrorMessage);
                yield break;
            }
            if (!_session.loginWithMobileDeviceFinished)
            {
                ShowLoginError(LoginTimeout);
                yield break;
            }
            _session.SetLoginStatus(SessionManagement.STATUS_LOGGED_IN_ANONYMOUSLY);
        }
        MarkAccessed();
        foreach (var w in GetTitleData()) yield return w;
    }

    private IEnumerable<Wait> LoginGuest(bool createAccount)
    {
        ShowWaitingMessage("Entering as guest...");
        SetProgress(0.1f);
        foreach (var w in DeviceLogin(createAccount)) yield return w;
        if (!IsLogged()) yield break;
        MarkAccessed();
        foreach (var w in GetTitleData()) yield return w;
    }

    /// <summary>The button logins' device login; false once it has shown its error.</summary>
    private IEnumerable<Wait> DeviceLogin(bool createAccount)
    {
        _session.LoginWithMobileDevice(createAccount);
        foreach (var w in Poll(() => IsLogged() || LoginError(), "Not logged in yet. Elapsed seconds: ")) yield return w;
        if (LoginError()) ShowLoginError(_session.ErrorMessage ?? "");
        else if (!IsLogged()) ShowLoginError("Timeout");
    }

    private IEnumerable<Wait> LoginFacebook(bool createAccount)
    {
        var facebook = Facebook;
        if (facebook is null) yield break;
        ShowWaitingMessage("Authenticating device...");
        SetProgress(0.1f);
        foreach (var w in DeviceLogin(createAccount)) yield return w;
        if (!IsLogged()) yield break;

        ShowWaitingMessage("Authenticating with Facebook...");
        facebook.SeamlesslyLinkFacebook();
        foreach (var w in SocialPoll(facebook, "Not linked yet. Elapsed seconds: ")) yield return w;
        if (facebook.LoginStatus == FacebookLogin.Error)
        {
            // a player who closed the social login picks again, still logged into the device's account
            if (facebook.WasCancelled)
            {
                ShowLoginChoice(facebook.LoginError ?? "");
                yield break;
            }
            _session.Logout();
            ShowLoginError(facebook.LoginError ?? "");
            yield break;
        }
        if (facebook.LoginStatus == FacebookLogin.Undefined)
        {
            ShowLoginError("Timeout");
            yield break;
        }
        Prefs.SetInt(PrefStore.FacebookAccountLinked, 1);
        MarkAccessed();
        foreach (var w in GetTitleData()) yield return w;
    }

    /// <summary>Recovers the game account tied to the player's social account.</summary>
    private IEnumerable<Wait> InitializeFacebook()
    {
        var facebook = Facebook;
        if (facebook is null) yield break;
        HideLoginChoice();
        ShowWaitingMessage("Initializing Facebook...");
        SetProgress(0.1f);
        facebook.Init(createAccount: false);
        ShowWaitingMessage("Logging into Facebook...");
        foreach (var w in SocialPoll(facebook, "Not logged into Facebook yet. Elapsed seconds: ")) yield return w;
        if (facebook.LoginStatus == FacebookLogin.Ok)
        {
            Prefs.SetInt(PrefStore.FacebookAccountLinked, 1);
            MarkAccessed();
            foreach (var w in GetTitleData()) yield return w;
            yield break;
        }
        // a player who closed the social login picks again; nothing of the login state is forgotten for it
        if (facebook.WasCancelled)
        {
            ShowLoginChoice(facebook.LoginError ?? "");
            yield break;
        }
        Prefs.DeleteKey(PrefStore.AlreadyAccessed);
        Prefs.DeleteKey(PrefStore.AuthenticationType);
        var why = facebook.LoginStatus == FacebookLogin.Error ? facebook.LoginError : "Timeout";
        ShowErrorPanel("Error trying to recover an existing account: " + why + ". Try entering as guest instead.", retry: true, exit: false, LoginTitle);
    }

    private void MarkAccessed()
    {
        Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationGuest);
    }

    private IEnumerable<Wait> GetTitleData()
    {
        ShowWaitingMessage("Checking game version...");
        SetProgress(0.3f);
        _stats.GetTitleData();
        foreach (var w in Poll(() => _stats.titleDataRetrieved || _stats.titleDataError, "Title data not retrieved yet. Elapsed seconds: ")) yield return w;
        if (_stats.titleDataError)
        {
            ShowErrorPanel("Error while checking game version: " + _stats.ErrorMessage, retry: true, exit: false);
            yield break;
        }
        if (!_stats.titleDataRetrieved)
        {
            ShowErrorPanel(VersionTimeout, retry: true, exit: false);
            yield break;
        }
        var data = _stats.titleData;
        tournamentScoringVersion = data.TryGetValue("tournamentScoringVersion", out var scoring)
            && int.TryParse(scoring, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        _log.Info("Version: " + GameContext.VersionText);
        if (!data.TryGetValue("minimumVersion", out var minimumText) || !GameVersion.TryParse(minimumText, out var minimum))
        {
            ShowErrorPanel(NoMinimumVersion, retry: true, exit: false);
            yield break;
        }
        if (GameVersion.TryParse(GameContext.VersionText, out var ours) && ours < minimum)
        {
            ShowErrorPanel(Outdated, retry: false, exit: true, UpdateTitle);
            yield break;
        }
        Context.ServerTime.GetUpdatedServerTime();
        foreach (var w in GetAccountInfo()) yield return w;
    }

    private IEnumerable<Wait> GetAccountInfo()
    {
        ShowWaitingMessage("Getting account info...");
        SetProgress(0.45f);
        _session.GetAccountInfo();
        foreach (var w in Poll(() => _session.getAccountInfoFinished || _session.getAccountInfoError, "Account info not retrieved yet. Elapsed seconds: "))
            yield return w;
        if (_session.getAccountInfoError)
        {
            ShowErrorPanel("Error while retrieving account info: " + _session.ErrorMessage, retry: true, exit: false);
            yield break;
        }
        if (!_session.getAccountInfoFinished)
        {
            ShowErrorPanel(AccountTimeout, retry: true, exit: false);
            yield break;
        }
        // saves made before the login go now
        Context.CloudSave.Pump();
        // a device with its save or its backup keeps it; only one with neither asks the account
        var saves = Context.SaveSystem;
        var next = ExistAllDataFile() || File.Exists(saves.BackupPath) ? LoadPlayerStats() : LoadDataFromCloud();
        foreach (var w in next) yield return w;
    }

    private IEnumerable<Wait> LoadDataFromCloud()
    {
        ShowWaitingMessage("Loading data from cloud...");
        SetProgress(0.6f);
        var load = Context.CloudSave.LoadAllFiles();
        foreach (var w in Poll(() => load.finishedLoadingFilesInCloud, "Trying to read files from cloud. Elapsed seconds: ")) yield return w;
        if (load.errorLoadingFilesFromCloud)
        {
            // nothing was written: a retry starts over, and no fresh record is saved over the account's
            ShowErrorPanel(CloudError, retry: true, exit: false);
            yield break;
        }
        if (!load.finishedLoadingFilesInCloud)
        {
            ShowErrorPanel(CloudTimeout, retry: true, exit: false);
            yield break;
        }
        _log.Info(load.fileFoundInCloud ? "alldata.fun file found in the cloud." : "alldata.fun file not found in the cloud. Generating a new one.");
        foreach (var w in LoadPlayerStats()) yield return w;
    }

    private IEnumerable<Wait> LoadPlayerStats()
    {
        ShowWaitingMessage("Loading stats...");
        SetProgress(0.8f);
        _stats.LoadStats();
        foreach (var w in Poll(() => _stats.loadStatsFinished || _stats.loadStatsError, "Stats not retrieved yet. Elapsed seconds: ")) yield return w;
        if (_stats.loadStatsError)
        {
            ShowErrorPanel("Error while loading stats: " + _stats.ErrorMessage, retry: true, exit: false);
            yield break;
        }
        if (!_stats.loadStatsFinished)
        {
            ShowErrorPanel(StatsTimeout, retry: true, exit: false);
            yield break;
        }
        foreach (var w in FinishedLoading()) yield return w;
    }

    private IEnumerable<Wait> FinishedLoading()
    {
        var saves = Context.SaveSystem;
        var data = saves.LoadAllData(lookInCloud: true);
        if (!File.Exists(saves.FilePath)) saves.SaveAllData(data, saveToCloud: true);
        // a save that could not be read, or could not be written, is told before the game goes on
        var told = false;
        if (Layout.SaveNotice.ShowPending(saves, () => told = true))
        {
            ShowWaitingMessage("");
            while (!told) yield return Wait.NextFrame;
        }
        ShowWaitingMessage("Done.");
        SetProgress(1f);
        // both ways in have adverts ready: a new player's first offers come before the story ends
        if (Context.AdvertsEnabled) Context.Adverts.Initialize(Context.AdvertGameId, testMode: false);
        // the town hands a new player's first chapter to the story, and the story sends the player back
        Context.SceneSwitcher.LoadScene(ScreenNames.Town);
    }

    // ---- helpers ----

    /// <summary>
    /// The social login's wait: the wait panel with "Cancel" stands under the progress text, with what to do while
    /// the network's login waits for the player in the browser; that time has the social login's own limit, so the
    /// 30 s of the backend's steps do not run meanwhile.
    /// </summary>
    private IEnumerable<Wait> SocialPoll(FacebookLogin facebook, string notYet)
    {
        Layout.SocialWait.Visible = true;
        foreach (var w in Poll(() => facebook.LoginStatus != FacebookLogin.Undefined, notYet, () => facebook.WaitingForPlayer))
        {
            Layout.SocialHint.Text = facebook.WaitingForPlayer ? BrowserHint : "";
            yield return w;
        }
        Layout.SocialWait.Visible = false;
    }

    public bool SocialWaitShown => Layout.SocialWait.Visible;

    /// <summary>
    /// Waits for an answer up to the limit: checked every frame, so the start goes on the moment the backend answers
    /// rather than at the next whole second, with the "not yet" line logged once a second as it waits. Time while
    /// <paramref name="paused"/> holds does not count.
    /// </summary>
    private IEnumerable<Wait> Poll(Func<bool> answered, string notYet, Func<bool>? paused = null)
    {
        var clock = Context.Engine.Clock;
        var last = clock.RealTime;
        var waited = 0.0;
        var logged = -1;
        while (!answered())
        {
            var now = clock.RealTime;
            if (paused?.Invoke() != true) waited += now - last;
            last = now;
            if (waited >= LimitSeconds) yield break;
            var whole = (int)waited;
            if (whole > logged)
            {
                logged = whole;
                _log.Info(notYet + whole.ToString(CultureInfo.InvariantCulture));
            }
            yield return Wait.NextFrame;
        }
    }

    public bool ExistAllDataFile() => File.Exists(Context.SaveSystem.FilePath);

    public bool IsLogged() => _session.loginStatus is SessionManagement.STATUS_LOGGED_IN or SessionManagement.STATUS_LOGGED_IN_ANONYMOUSLY;

    public bool LoginError() => _session.resultCode == SessionManagement.RESULT_LOGIN_ERROR;

    public void ShowLoginError(string error) => ShowErrorPanel(error, retry: true, exit: false, LoginTitle);

    /// <summary>
    /// The error panel under a title that says what went wrong: "Retry" opens the start-up again from its first step;
    /// "Exit" closes the game.
    /// </summary>
    public void ShowErrorPanel(string message, bool retry, bool exit, string title = ConnectionTitle)
    {
        _log.Error(message);
        ShowWaitingMessage("");
        var choices = retry ? ErrorChoices.Retry : exit ? ErrorChoices.Exit : ErrorChoices.Accept;
        Layout.ErrorPanel.Show(message, choices, retry: () => Context.SceneSwitcher.LoadScene(ScreenNames.Initial), title: title);
    }
}
