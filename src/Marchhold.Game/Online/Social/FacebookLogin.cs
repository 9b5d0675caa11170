using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Online.Social;

/// <summary>
/// Ties the player's social account to the game account and logs in with it, reporting one status the start-up
/// polls: "UNDEFINED" while an operation runs, then "OK" or "ERROR" (with the backend's or the network's message).
/// Every operation ends in one of the two, a cancelled social login too, so no caller waits out its time limit for
/// an answer that was already known. No log line carries the access token.
/// </summary>
public sealed class FacebookLogin
{
    public const string Undefined = "UNDEFINED";
    public const string Ok = "OK";
    public const string Error = "ERROR";
    public const string CancelledMessage = "The Facebook login was cancelled";

    private readonly ISocialProvider _provider;
    private readonly SessionManagement _session;
    private readonly ILog _log;
    private int _operation;

    public FacebookLogin(ISocialProvider provider, SessionManagement session, ILog log)
    {
        _provider = provider;
        _session = session;
        _log = log;
        session.SocialLogout = () => { if (provider.IsLoggedIn) provider.LogOut(); };
    }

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

    /// <summary>Logs into the backend with the social account (creating the game account when asked), then links it.</summary>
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
                Link(op, token);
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
        _provider.LogInWithReadPermissions(result =>
        {
            if (op != _operation) return;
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

    /// <summary>True when the last operation ended because the player closed the social login.</summary>
    public bool WasCancelled { get; private set; }

    private void Fail(string message, bool cancelled = false)
    {
        WasCancelled = cancelled;
        LoginError = message;
        LoginStatus = Error;
    }
}
