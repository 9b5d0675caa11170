using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Online;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town;

/// <summary>
/// The account screen ("AccountScene", from the settings and the leaderboard): logging in with a form, adding an
/// e-mail and password with a name, changing the nick name, logging out and tying the social account. Every wait
/// ends within 30 s, on the answer, on the error or at the limit, with the error panel after the last two; the social
/// login's time in the browser has that login's own limit, and a "Cancel".
/// </summary>
public sealed class AccountController : IScreenController, IHasBackAction
{
    public const int LimitSeconds = 30;
    public const string NickTimeout = "Timeout while changing the nick name. Check your connection and try again.";
    public const string LinkFailed = "Link Facebook account Failed: ";

    private readonly GameContext _context;
    private readonly Scene _scene;
    private bool _busy;
    private bool _linkGivenUp;
    private bool _backToStart;

    public AccountController(GameContext context, Scene scene, AccountLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
    }

    public AccountLayout Layout { get; }
    private SessionManagement Session => _context.SessionManagement;

    public void Open() => ShowState();

    private void ShowState()
    {
        var online = _context.Backend.IsLoggedIn;
        Layout.LoggedText.Text = !online ? "Not connected to the server: you play offline."
            : Session.HasLoggedInWithEmailBefore() ? "Logged in as " + _context.Prefs.GetString(PrefStore.Email)
            : _context.Prefs.GetInt(PrefStore.FacebookAccountLinked, 0) == 1 ? "Playing on this device, linked to your Facebook account."
            : "Playing as a guest on this device.";
        var name = _context.Prefs.GetString(PrefStore.DisplayName);
        Layout.NickNameText.Text = string.IsNullOrEmpty(name) ? TownSettings.NoNick : "Nick: " + name;
        Layout.Logout.Visible = online;
        Layout.FacebookLogin.Visible = online && CanLinkFacebook;
        // an account that keeps its progress on an e-mail cannot take a second one: the form would only be refused
        var registered = online && Session.HasLoggedInWithEmailBefore();
        foreach (var w in new Widget[] { Layout.RegisterHint, Layout.RegisterEmail, Layout.RegisterUsername, Layout.RegisterPassword, Layout.AcceptRegister })
            w.Visible = !registered;
        Layout.RegisterTitle.Text = registered ? AccountLayout.RegisteredTitleText : AccountLayout.RegisterTitleText;
        Layout.RegisteredNote.Visible = registered;
        Layout.RegisteredNote.Text = registered
            ? "This game's progress is kept on " + _context.Prefs.GetString(PrefStore.Email) + ". Log in with it on another device to play there."
            : "";
    }

    /// <summary>
    /// A social network is configured and the account is not tied to it yet. A player who came in through the social
    /// account has it tied already, and linking would write the device's way in over the social one.
    /// </summary>
    private bool CanLinkFacebook => _context.FacebookLogin is not null
        && _context.Prefs.GetInt(PrefStore.FacebookAccountLinked, 0) != 1
        && _context.Prefs.GetString(PrefStore.AuthenticationType) != PrefStore.AuthenticationFacebook;

    public void Back()
    {
        if (_busy) return;
        _context.SceneSwitcher.LoadScene(_backToStart ? ScreenNames.Initial : ScreenNames.Town);
    }

    /// <summary>A login left for the account before starts the game again, which logs in there.</summary>
    private void AfterError()
    {
        if (_backToStart) _context.SceneSwitcher.LoadScene(ScreenNames.Initial);
    }

    /// <summary>
    /// Logs into the account of the form. Into another account than the one this device's save was played on, the
    /// account's own progress comes first: uploads wait while its save is read; one that reads is played on (the
    /// device's save kept aside beside it), an account without one gets the device's, and one that cannot be read is
    /// told and left as it is, the player going back to the account before.
    /// </summary>
    public void ClickAcceptLogin()
    {
        if (_busy) return;
        var cloud = _context.CloudSave;
        var before = new LoginBefore(Session.playerAccountId, _context.Prefs.GetString(PrefStore.Email), _context.Prefs.GetString(PrefStore.Password));
        Session.userEmail = Layout.LoginEmail.Text.Trim();
        Session.userPassword = Layout.LoginPassword.Text;
        cloud.HoldUploads();
        Session.LoginWithForm();
        Await(() => Session.loginFinished, () =>
        {
            if (Session.loginStatus != SessionManagement.STATUS_LOGGED_IN)
            {
                cloud.ReleaseUploads();
                return "Could not log in: " + Session.ErrorMessage;
            }
            if (Session.playerAccountId == before.AccountId)
            {
                cloud.ReleaseUploads();
                cloud.Pump();
                _context.SceneSwitcher.LoadScene(ScreenNames.Town);
                return null;
            }
            TakeAccountSave(before);
            return null;
        }, OnlineWait.TimeoutMessage, timedOut: () =>
        {
            // an answer after the limit must not log into that account behind the player's back
            Session.GiveUpLogin();
            cloud.ReleaseUploads();
        });
    }

    private sealed record LoginBefore(string? AccountId, string? Email, string? Password);

    public const string AccountSaveUnread = "Your progress on this account could not be read, so it was left as it is and this device keeps its own: ";
    public const string DeviceSaveNotKept = "This device's save could not be kept aside, so the account's progress was not loaded. Check the free space and try again.";

    private void TakeAccountSave(LoginBefore before)
    {
        var cloud = _context.CloudSave;
        var saves = _context.SaveSystem;
        var load = cloud.FetchAccountSave();
        Await(() => load.finishedLoadingFilesInCloud, () =>
        {
            if (load.errorLoadingFilesFromCloud) return GoBack(before, AccountSaveUnread + load.ErrorMessage);
            if (load.Save is { } save)
            {
                if (saves.AdoptAccountSave(save) is null) return GoBack(before, DeviceSaveNotKept);
                // the device's bytes waiting to go up are of the save just kept aside: never over the account's
                cloud.DropWaiting();
                cloud.ReleaseUploads();
            }
            else
            {
                // an account without a save starts with this device's, as it is on the disk
                _context.Log.Info("The account has no save: this device's goes up to it");
                cloud.ReleaseUploads();
                if (!cloud.HasWaiting && File.Exists(saves.FilePath)) cloud.StartUpload(File.ReadAllBytes(saves.FilePath));
                else cloud.Pump();
            }
            // the town opens again for the account now logged into, on its progress
            _context.SceneSwitcher.LoadScene(ScreenNames.Town);
            return null;
        }, OnlineWait.TimeoutMessage, timedOut: () => GoBack(before, null));
    }

    /// <summary>
    /// Leaves the account just logged into, whose save is unknown, for the one before: the next login there is the
    /// start-up's, and nothing of this device goes up to the account left. Returns the error to tell.
    /// </summary>
    private string? GoBack(LoginBefore before, string? error)
    {
        _context.Backend.ForgetAllCredentials();
        var prefs = _context.Prefs;
        if (string.IsNullOrEmpty(before.Email))
        {
            prefs.DeleteKey(PrefStore.Email);
            prefs.DeleteKey(PrefStore.Password);
        }
        else
        {
            prefs.SetString(PrefStore.Email, before.Email);
            prefs.SetString(PrefStore.Password, before.Password ?? "");
        }
        _ = prefs.Flush();
        _context.CloudSave.ReleaseUploads();
        _context.Log.Error("Login left: the account's save is unknown; back to the account before at the next start");
        _backToStart = true;
        return error;
    }

    public void ClickAcceptRegister()
    {
        if (_busy) return;
        Session.userEmail = Layout.RegisterEmail.Text.Trim();
        Session.userName = Layout.RegisterUsername.Text.Trim();
        Session.userPassword = Layout.RegisterPassword.Text;
        Session.resultCode = SessionManagement.RESULT_LOGIN_UNDEFINED;
        // a nick name changed before leaves the account marked registered: this wait is for the registration's answer
        Session.registerStatus = SessionManagement.STATUS_NOT_REGISTERED;
        Session.changeDisplayNameError = false;
        Session.RegisterWithForm();
        Await(() => Session.registerStatus == SessionManagement.STATUS_REGISTERED || Session.resultCode == SessionManagement.RESULT_REGISTER_ERROR
                || Session.changeDisplayNameError,
            () =>
            {
                if (Session.registerStatus != SessionManagement.STATUS_REGISTERED) return "Could not register: " + Session.ErrorMessage;
                _context.Statistics.UpdateTournamentRanking();
                ShowState();
                return null;
            }, OnlineWait.TimeoutMessage);
    }

    public void ClickChangeNickButton()
    {
        if (_busy) return;
        Session.userName = Layout.ChangeNickText.Text.Trim();
        Session.ChangeDisplayName();
        var waited = 0;
        Await(() =>
        {
            var answered = Session.changeDisplayNameFinished || Session.changeDisplayNameError;
            if (!answered) _context.Log.Info("Display name not changed yet. Elapsed seconds: " + (waited++).ToString(CultureInfo.InvariantCulture));
            return answered;
        }, () =>
        {
            if (Session.changeDisplayNameError) return "Error changing the nick name: " + Session.ErrorMessage;
            _context.Statistics.UpdateTournamentRanking();
            ShowState();
            Layout.NickNameText.Text = "Nick: " + Session.userName;
            return null;
        }, NickTimeout);
    }

    /// <summary>
    /// Ties the social account to the account logged into (the network's own login first when it has no user), then
    /// takes the network's name as the nick name. A refused link, a cancelled or failed social login and no answer
    /// within 30 s all end on the error panel, with "Retry". The wait shows what to do while the network's login is
    /// in the browser, which has the social login's own limit, and "Cancel", which gives it up without a panel.
    /// </summary>
    public void ClickFacebookLoginButton()
    {
        if (_busy || !CanLinkFacebook || _context.FacebookLogin is not { } facebook) return;
        _busy = true;
        _linkGivenUp = false;
        Layout.FacebookWaitText.Text = TalkingToServer;
        Layout.FacebookWait.Show();
        facebook.SeamlesslyLinkFacebook();
        _scene.Timers.Run(LinkWait(facebook));
    }

    public const string TalkingToServer = "Talking to the server...";

    /// <summary>The player gives up the link that waits; the screen is as it was.</summary>
    public void ClickCancelFacebook()
    {
        if (_context.FacebookLogin is not { LoginStatus: Online.Social.FacebookLogin.Undefined } facebook) return;
        _linkGivenUp = true;
        facebook.Cancel();
    }

    private IEnumerable<Wait> LinkWait(Online.Social.FacebookLogin facebook)
    {
        var clock = _context.Engine.Clock;
        var last = clock.RealTime;
        var waited = 0.0;
        while (facebook.LoginStatus == Online.Social.FacebookLogin.Undefined && waited < LimitSeconds)
        {
            Layout.FacebookWaitText.Text = facebook.WaitingForPlayer ? InitialController.BrowserHint : TalkingToServer;
            if (!facebook.WaitingForPlayer) waited += clock.RealTime - last;
            last = clock.RealTime;
            yield return Wait.NextFrame;
        }
        _busy = false;
        Layout.FacebookWait.Hide();
        if (facebook.LoginStatus == Online.Social.FacebookLogin.Ok)
        {
            FacebookLinked();
            yield break;
        }
        if (_linkGivenUp) yield break;
        var timedOut = facebook.LoginStatus == Online.Social.FacebookLogin.Undefined;
        // an answer that comes after the limit is ignored
        if (timedOut) facebook.Cancel();
        Layout.Error.Show(timedOut ? LinkFailed + OnlineWait.TimeoutMessage : LinkFailed + facebook.LoginError,
            ErrorChoices.Retry | ErrorChoices.Accept, ClickFacebookLoginButton, title: LinkTitle);
    }

    public const string LinkTitle = "Login problem";
    public const string RefusedTitle = "Account problem";

    private void FacebookLinked()
    {
        var prefs = _context.Prefs;
        prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationGuest);
        prefs.SetInt(PrefStore.FacebookAccountLinked, 1);
        ShowState();
        _context.SocialProvider?.GetProfileName(name =>
        {
            if (_scene.IsDestroyed || string.IsNullOrWhiteSpace(name)) return;
            Session.userName = name.Trim();
            Session.ChangeDisplayName();
            OnlineWait.Start(_scene, () => Session.changeDisplayNameFinished || Session.changeDisplayNameError, LimitSeconds, () =>
            {
                if (Session.changeDisplayNameError) return;
                _context.Statistics.UpdateTournamentRanking();
                ShowState();
            }, () => { });
        });
    }

    /// <summary>
    /// Logs out. An account the player reaches again by e-mail first lets go of this device, or the next start's
    /// device login would land straight back in it: the next start then makes this device an account of its own,
    /// which keeps playing the save on this device, while the e-mail account keeps its copy (the save waiting to go
    /// up is sent first) and returns with a login. A guest's account keeps the device, its only way in. Without an
    /// answer within 30 s, or when the server cannot let go, the player stays logged in and is told.
    /// </summary>
    public void ClickLogoutButton()
    {
        if (_busy) return;
        if (!_context.Backend.IsLoggedIn || !Session.HasLoggedInWithEmailBefore())
        {
            LogOut();
            return;
        }
        Session.UnlinkDevice();
        var cloud = _context.CloudSave;
        cloud.Pump();
        Await(() => (Session.unlinkDeviceFinished || Session.unlinkDeviceError) && !cloud.IsUploading, () =>
        {
            if (Session.unlinkDeviceError) return LogoutFailed + Session.ErrorMessage;
            // the account the device comes to next is a new one, tied to no social account (a device that was
            // another account's goes back to that one, as it was)
            if (Session.deviceUnlinked) _context.Prefs.DeleteKey(PrefStore.FacebookAccountLinked);
            LogOut();
            return null;
        }, LogoutFailed + OnlineWait.TimeoutMessage, ClickLogoutButton);
    }

    public const string LogoutFailed = "Could not log out: ";

    private void LogOut()
    {
        Session.Logout();
        _context.SceneSwitcher.LoadScene(ScreenNames.Initial);
    }

    /// <summary>Shows the wait until answered or 30 s passed; <paramref name="answer"/> returns an error text, or null.</summary>
    private void Await(Func<bool> answered, Func<string?> answer, string timeout, Action? retry = null, Action? timedOut = null)
    {
        var choices = retry is null ? ErrorChoices.Accept : ErrorChoices.Retry | ErrorChoices.Accept;
        _busy = true;
        Layout.Wait.Show();
        OnlineWait.Start(_scene, answered, LimitSeconds,
            () =>
            {
                _busy = false;
                Layout.Wait.Hide();
                // the server answered and refused (a form left empty, a name taken): not the connection's fault
                if (answer() is { } error) Layout.Error.Show(error, choices, retry, AfterError, title: RefusedTitle);
            },
            () =>
            {
                _busy = false;
                Layout.Wait.Hide();
                timedOut?.Invoke();
                Layout.Error.Show(timeout, choices, retry, AfterError);
            });
    }
}
