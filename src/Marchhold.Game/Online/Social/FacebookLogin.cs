using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Online.Social;

/// <summary>
/// Ties the player's social account to the game account and logs in with it, reporting one status the start-up
/// polls: "UNDEFINED" while an operation runs, then "OK" or "ERROR" (with the backend's or the network's message).
/// Every operation ends in one of the two, a cancelled social login too, so no caller waits out its time limit for
/// an answer that was already known. While the network's own login waits for the player (a browser window), the
/// wait has a limit of its own, longer than a backend call's, and the player may cancel it. No log line carries a token.
/// </summary>
public sealed class FacebookLogin
{
    public const string Undefined = "UNDEFINED";
    public const string Ok = "OK";
    public const string Error = "ERROR";
    public const string CancelledMessage = "The Facebook login was cancelled";
    public const string TimedOutMessage = "The Facebook login was not finished in time";

    /// <summary>How long the network's login may wait for the player: time to type a password, not to walk away.</summary>
    public const float PlayerLimitSeconds = 180f;

    private readonly ISocialProvider _provider;
    private readonly SessionManagement _session;
    private readonly ILog _log;
    private readonly TimerService? _timers;
    private int _operation;
    private TimerHandle? _playerLimit;

    /// <param name="timers">Timers that outlive screens, in real time, for the limit of the player's login; none, no limit.</param>
    public FacebookLogin(ISocialProvider provider, SessionManagement session, ILog log, TimerService? timers = null)
    {
        _provider = provider;
        _session = session;
        _log = log;
        _timers = timers;
        session.SocialLogout = () => { if (provider.IsLoggedIn) provider.LogOut(); };
    }

    /// <summary>The network's own login is open and waits for the player (the screens offer "Cancel" meanwhile).</summary>
    public bool WaitingForPlayer { get; private set; }

    public string? LoginStatus { get; private set; }
    public string? LoginError { get; private set; }

    public string? GetLoginResult() => LoginStatus;
    public string? GetLoginError() => LoginError;

    public void SetMessage(string message, bool error)
    {
        if (error) _log.Error(message);
        else _log.Info(message);
    }

    /// <summary>Links the social account to the account the player is logged into.</summary>
    public void SeamlesslyLinkFacebook()
    {
        var op = Begin();
        WithToken(op, token => Link(op, token));
    }

    /// <summary>
    /// Logs into the backend with the social account (creating the game account when asked). The account it lands
    /// on is the one tied to that social account, or one made with the tie, so it is linked once logged in; the token
    /// is not sent a second time to link it (a token with a nonce serves once).
    /// </summary>
    public void Init(bool createAccount)
    {
        var op = Begin();
        WithToken(op, token => _session.Client.LoginWithSocial(_provider.Name, token, createAccount,
            result =>
            {
                if (op != _operation) return;
                _session.entityId = result.EntityKey.Id;
                _session.entityType = result.EntityKey.Type;
                _session.playerAccountId = result.PlayerAccountId;
                _session.SetLoginStatus(SessionManagement.STATUS_LOGGED_IN);
                SetMessage("Link Facebook account Complete.", false);
                LoginStatus = Ok;
            },
            error =>
            {
                if (op != _operation) return;
                SetMessage("Facebook login failed: " + error.GenerateErrorReport(), true);
                Fail(error.ErrorMessage);
            }));
    }

    private int Begin()
    {
        StopWaiting();
        LoginStatus = Undefined;
        LoginError = "";
        WasCancelled = false;
        SetMessage("Initializing Facebook...", false);
        return ++_operation;
    }

    /// <summary>Initialises the network when needed, logs in when no user is, and hands on the current token.</summary>
    private void WithToken(int op, Action<string> then)
    {
        if (!_provider.IsInitialized)
        {
            _provider.Initialize(() => { if (op == _operation) WithToken(op, then); });
            return;
        }
        SetMessage("Logging into Facebook...", false);
        if (_provider.IsLoggedIn && _provider.AccessToken is { } current)
        {
            SetMessage("FB is logged in", false);
            then(current);
            return;
        }
        SetMessage("FB is not logged in", false);
        if (!_provider.NeedsNonce)
        {
            OpenLogin(op, null, then);
            return;
        }
        _session.Client.StartSocialLogin(_provider.Name,
            started => { if (op == _operation) OpenLogin(op, started.Nonce, then); },
            error =>
            {
                if (op != _operation) return;
                SetMessage("Facebook login could not start: " + error.GenerateErrorReport(), true);
                Fail(error.ErrorMessage);
            });
    }

    /// <summary>Opens the network's own login, which waits for the player up to its limit.</summary>
    private void OpenLogin(int op, string? nonce, Action<string> then)
    {
        WaitingForPlayer = true;
        _playerLimit = _timers?.After(PlayerLimitSeconds, () =>
        {
            if (op != _operation || !WaitingForPlayer) return;
            StopWaiting();
            _operation++;
            _provider.CancelLogin();
            SetMessage("FB login not finished in time", true);
            Fail(TimedOutMessage);
        }, realTime: true);
        _provider.LogInWithReadPermissions(nonce, result =>
        {
            if (op != _operation) return;
            StopWaiting();
            switch (result.Outcome)
            {
                case SocialLoginOutcome.LoggedIn when result.AccessToken is { } token:
                    SetMessage("FB logged in complete", false);
                    then(token);
                    break;
                case SocialLoginOutcome.Cancelled:
                    SetMessage("FB login cancelled", false);
                    Fail(CancelledMessage, cancelled: true);
                    break;
                default:
                    SetMessage("FB logged in failed", true);
                    // the error text only: the provider's raw reply may hold a token
                    SetMessage("Facebook Auth Failed: " + result.Error, true);
                    Fail(result.Error ?? "The Facebook login failed");
                    break;
            }
        });
    }

    private void Link(int op, string token)
    {
        SetMessage("Trying to link Facebook account.", false);
        _session.Client.LinkSocial(_provider.Name, token, false,
            _ =>
            {
                if (op != _operation) return;
                // the client is already logged into this account: nothing more to wait for
                SetMessage("Link Facebook account Complete.", false);
                LoginStatus = Ok;
            },
            error =>
            {
                if (op != _operation) return;
                SetMessage("Link Facebook account Failed: " + error.GenerateErrorReport(), true);
                Fail(error.ErrorMessage);
            });
    }

    /// <summary>
    /// The player gave up: a login still running ends at once as cancelled, and whatever it was waiting for is
    /// ignored when it comes.
    /// </summary>
    public void Cancel()
    {
        if (LoginStatus != Undefined) return;
        var waiting = WaitingForPlayer;
        StopWaiting();
        _operation++;
        if (waiting) _provider.CancelLogin();
        SetMessage("FB login cancelled", false);
        Fail(CancelledMessage, cancelled: true);
    }

    private void StopWaiting()
    {
        WaitingForPlayer = false;
        _playerLimit?.Cancel();
        _playerLimit = null;
    }

    /// <summary>True when the last operation ended because the player closed the social login.</summary>
    public bool WasCancelled { get; private set; }

    private void Fail(string message, bool cancelled = false)
    {
        WasCancelled = cancelled;
        LoginError = message;
        LoginStatus = Error;
    }
}
