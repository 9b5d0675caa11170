using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// The game's gateway to the backend, session side: logins (device, stored e-mail, form), adding e-mail and password,
/// the display name, the account information and logging out. Every operation sends its request and returns; its
/// handler runs later on the main thread and sets the flags the screens poll.
/// <para>
/// Each operation has a request token: a reply to a call that a newer call of the same operation replaced is
/// ignored, so an old answer never satisfies a newer poll. The e-mail address lives in the preference store and the
/// password only in the secure store; both are deleted only when the backend rejects them, never on a network error.
/// </para>
/// </summary>
public sealed partial class SessionManagement
{
    public const int STATUS_LOGGED_IN_UNDEFINED = -1;
    public const int STATUS_NOT_LOGGED_IN = 0;
    public const int STATUS_LOGGED_IN_ANONYMOUSLY = 1;
    public const int STATUS_LOGGED_IN = 2;
    public const int PREVIOUSLY_LOGGED_IN = 3;
    public const int STATUS_NOT_REGISTERED = 0;
    public const int STATUS_REGISTERED = 1;
    public const int RESULT_LOGIN_ERROR = -1;
    public const int RESULT_LOGIN_UNDEFINED = 0;
    public const int RESULT_LOGIN_OK = 1;
    public const int RESULT_REGISTER_ERROR = -1;
    public const int RESULT_REGISTER_OK = 0;
    public const int RESULT_CHANGE_DISPLAY_NAME_ERROR = -1;
    public const int RESULT_CHANGE_DISPLAY_NAME_OK = 0;
    public const int RESULT_ACCOUNT_INFO_ERROR = -1;

    private readonly IBackendClient _client;
    private readonly PrefStore _prefs;
    private readonly ILog _log;
    private readonly Func<string> _deviceId;

    // the latest request of each operation; replies to older ones are dropped
    private int _loginRequest;
    private int _loginGivenUp;
    private int _deviceLoginRequest;
    private int _accountInfoRequest;
    private int _registerRequest;
    private int _displayNameRequest;
    private int _unlinkRequest;

    public SessionManagement(IBackendClient client, PrefStore prefs, ILog log, Func<string> deviceId)
    {
        _client = client;
        _prefs = prefs;
        _log = log;
        _deviceId = deviceId;
    }

    /// <summary>The backend's identifier of this game, a build setting.</summary>
    public string backendTitleId = "MARCHHOLD";

    public string userEmail = "";

    /// <summary>Entered or read from the secure store; held in memory only.</summary>
    public string userPassword = "";

    public string userName = "";
    public string? entityId;
    public string? entityType;
    public string? playerAccountId;
    public int loginStatus = STATUS_LOGGED_IN_UNDEFINED;
    public int registerStatus = STATUS_NOT_REGISTERED;
    public int resultCode = RESULT_LOGIN_UNDEFINED;
    public string? ErrorMessage;

    public bool loginFinished;
    public bool loginWithEmail;
    public bool loginWithMobileDevice;
    public bool loginWithMobileDeviceFinished;
    public bool loginWithMobileDeviceError;
    public bool changeDisplayNameFinished;
    public bool changeDisplayNameError;
    public bool getAccountInfoFinished;
    public bool getAccountInfoError;
    public bool unlinkDeviceFinished;
    public bool unlinkDeviceError;

    /// <summary>The last <see cref="UnlinkDevice"/> took this device off the account (false: the device logs into another account, or stays as the only way in).</summary>
    public bool deviceUnlinked;

    /// <summary>Logs the social network out at <see cref="Logout"/> when it reports a user (set by the social login).</summary>
    public Action? SocialLogout { get; set; }

    public IBackendClient Client => _client;

    public int GetLoginStatus() => loginStatus;
    public int GetRegisterStatus() => registerStatus;
    public void SetLoginStatus(int status) => loginStatus = status;
    public void EnterUserEmail(string email) => userEmail = email;
    public void EnterUserPassword(string password) => userPassword = password;
    public void EnterUserName(string name) => userName = name;
    public void SetEntityId(string id) => entityId = id;
    public void SetEntityType(string type) => entityType = type;

    /// <summary>True when an e-mail address and its password are stored from an earlier login.</summary>
    public bool HasLoggedInWithEmailBefore() => _prefs.HasKey(PrefStore.Email) && _prefs.HasKey(PrefStore.Password);

    public void LoginWithoutForm()
    {
        loginFinished = false;
        loginWithEmail = false;
        loginWithMobileDevice = false;
        _client.TitleId ??= backendTitleId;
        if (HasLoggedInWithEmailBefore())
        {
            _log.Info("Calling LoginWithEmail()");
            LoginWithEmail();
        }
        else
        {
            _log.Info("Calling LoginWithMobileDevice()");
            LoginWithMobileDevice(true);
        }
    }

    public void LoginWithEmail()
    {
        userEmail = _prefs.GetString(PrefStore.Email);
        userPassword = _prefs.GetString(PrefStore.Password);
        var token = BeginLogin();
        if (_client.IsLoggedIn)
        {
            resultCode = STATUS_LOGGED_IN;
            loginFinished = true;
            loginWithEmail = true;
            return;
        }
        SendEmailLogin(token);
    }

    /// <summary>The town's login form: logs in with the entered <see cref="userEmail"/> and <see cref="userPassword"/>.</summary>
    public void LoginWithForm()
    {
        var token = BeginLogin();
        SendEmailLogin(token);
    }

    private void SendEmailLogin(int token)
    {
        var email = userEmail;
        var password = userPassword;
        _client.LoginWithEmail(email, password,
            result => { if (CurrentLogin(token, "LoginWithEmail")) LoginWithEmailSuccess(result, token, email, password); },
            error => { if (CurrentLogin(token, "LoginWithEmail")) LoginWithEmailFailure(error, email); },
            // checked before the client takes the session: a late success must not move the game to its account
            stillWanted: () => CurrentLogin(token, "LoginWithEmail"));
    }

    /// <summary>
    /// The login form's wait ended at its limit: the answer of the login sent is ignored when it comes, so it cannot
    /// log the game into its account behind the player's back (status, stored e-mail and password, session). The
    /// next login is answered as usual.
    /// </summary>
    public void GiveUpLogin()
    {
        if (loginFinished) return;
        _loginGivenUp = _loginRequest;
        _log.Info("Login given up at its time limit: its answer will be ignored");
    }

    private bool CurrentLogin(int token, string operation)
    {
        if (token != _loginGivenUp) return Current(_loginRequest, token, operation);
        _log.Info("Ignoring a late reply of " + operation + ": the login was given up");
        return false;
    }

    private void LoginWithEmailSuccess(LoginResult result, int token, string email, string password)
    {
        loginFinished = true;
        loginWithEmail = true;
        resultCode = RESULT_LOGIN_OK;
        loginStatus = STATUS_LOGGED_IN;
        _prefs.SetString(PrefStore.Email, email);
        _prefs.SetString(PrefStore.Password, password);
        _log.Info("Correctly logged in using email: " + email);
        // a registration or a name change still on its way was the account left behind, not this one
        _registerRequest++;
        _displayNameRequest++;
        TakeIdentity(result);
        _client.GetAccountInfo(new GetAccountInfoRequest(Email: email),
            info => { if (CurrentLogin(token, "GetAccountInfo")) GetAccountInfoSuccess(info); },
            error => { if (CurrentLogin(token, "GetAccountInfo")) GetAccountInfoFailure(error); });
    }

    private void LoginWithEmailFailure(BackendError error, string email)
    {
        loginFinished = true;
        resultCode = RESULT_LOGIN_ERROR;
        loginStatus = STATUS_NOT_LOGGED_IN;
        ErrorMessage = error.ErrorMessage;
        _log.Error("Could not log in using email: " + email);
        // a timeout must not log the player out of the e-mail account for good: only a refusal forgets it
        if (error.RejectsCredentials)
        {
            _prefs.DeleteKey(PrefStore.Email);
            _prefs.DeleteKey(PrefStore.Password);
        }
    }

    private void GetAccountInfoSuccess(AccountInfo info)
    {
        resultCode = RESULT_LOGIN_OK;
        loginStatus = STATUS_LOGGED_IN;
        StoreDisplayName(info.TitleDisplayName);
        _log.Info("Retrieved account info: " + userName);
    }

    private void GetAccountInfoFailure(BackendError error)
    {
        resultCode = RESULT_ACCOUNT_INFO_ERROR;
        ErrorMessage = error.ErrorMessage;
    }

    public void LoginWithMobileDevice(bool createAccount)
    {
        var token = BeginLogin();
        if (_client.IsLoggedIn)
        {
            resultCode = STATUS_LOGGED_IN_ANONYMOUSLY;
            loginFinished = true;
            loginWithMobileDevice = true;
            loginWithMobileDeviceFinished = true;
            loginWithMobileDeviceError = false;
            return;
        }
        try
        {
            _client.LoginWithDevice(_deviceId(), createAccount,
                result => { if (Current(_loginRequest, token, "LoginWithMobileDevice")) LoginWithMobileDeviceSuccess(result); },
                error => { if (Current(_loginRequest, token, "LoginWithMobileDevice")) LoginWithMobileDeviceFailure(error.ErrorMessage); });
        }
#pragma warning disable CA1031 // a request that cannot even be sent is reported like any failed login
        catch (Exception e)
#pragma warning restore CA1031
        {
            LoginWithMobileDeviceFailure(e.Message);
            // the start-up polls these two, so it hears of the failure now rather than at its time-out
            loginWithMobileDeviceFinished = true;
            loginWithMobileDeviceError = true;
        }
    }

    private void LoginWithMobileDeviceSuccess(LoginResult result)
    {
        loginFinished = true;
        loginWithMobileDevice = true;
        resultCode = RESULT_LOGIN_OK;
        loginStatus = STATUS_LOGGED_IN_ANONYMOUSLY;
        TakeIdentity(result);
        _log.Info("Correctly logged in using device ID: ");
    }

    private void LoginWithMobileDeviceFailure(string message)
    {
        loginFinished = true;
        resultCode = RESULT_LOGIN_ERROR;
        loginStatus = STATUS_NOT_LOGGED_IN;
        ErrorMessage = message;
    }

    /// <summary>The start-up's device login: reports through its own two flags only.</summary>
    public void LoginWithDevice()
    {
        var token = ++_deviceLoginRequest;
        loginWithMobileDeviceFinished = false;
        loginWithMobileDeviceError = false;
        ErrorMessage = null;
        if (_client.IsLoggedIn)
        {
            loginWithMobileDeviceFinished = true;
            return;
        }
        try
        {
            _client.LoginWithDevice(_deviceId(), true,
                result =>
                {
                    if (!Current(_deviceLoginRequest, token, "LoginWithDevice")) return;
                    loginWithMobileDeviceFinished = true;
                    loginWithMobileDeviceError = false;
                    TakeIdentity(result);
                    _log.Info("Correctly logged in using device ID: ");
                },
                error =>
                {
                    if (!Current(_deviceLoginRequest, token, "LoginWithDevice")) return;
                    DeviceLoginFailed(error.ErrorMessage);
                });
        }
#pragma warning disable CA1031 // as a refused login
        catch (Exception e)
#pragma warning restore CA1031
        {
            DeviceLoginFailed(e.Message);
        }
    }

    private void DeviceLoginFailed(string message)
    {
        loginWithMobileDeviceFinished = true;
        loginWithMobileDeviceError = true;
        ErrorMessage = message;
    }

    public void GetAccountInfo()
    {
        var token = ++_accountInfoRequest;
        getAccountInfoFinished = false;
        getAccountInfoError = false;
        _client.GetAccountInfo(new GetAccountInfoRequest(playerAccountId),
            info =>
            {
                if (!Current(_accountInfoRequest, token, "GetAccountInfo")) return;
                StoreDisplayName(info.TitleDisplayName);
                getAccountInfoFinished = true;
                getAccountInfoError = false;
            },
            error =>
            {
                if (!Current(_accountInfoRequest, token, "GetAccountInfo")) return;
                _log.Error(error.GenerateErrorReport());
                getAccountInfoFinished = false;
                getAccountInfoError = true;
                ErrorMessage = error.ErrorMessage;
            });
    }

    /// <summary>Adds <see cref="userName"/>, <see cref="userEmail"/> and <see cref="userPassword"/> to the account logged into.</summary>
    public void RegisterWithForm()
    {
        var token = ++_registerRequest;
        var (name, email, password) = (userName, userEmail, userPassword);
        _client.AddUsernamePassword(name, email, password,
            _ => { if (Current(_registerRequest, token, "RegisterWithForm")) AddUsernamePasswordSuccess(name, email, password); },
            error => { if (Current(_registerRequest, token, "RegisterWithForm")) AddUsernamePasswordFailure(error); });
    }

    private void AddUsernamePasswordSuccess(string name, string email, string password)
    {
        resultCode = RESULT_REGISTER_OK;
        _prefs.SetString(PrefStore.Email, email);
        _prefs.SetString(PrefStore.Password, password);
        _log.Info("Correctly registered to email: " + email + " and username: " + name);
        userName = name;
        // registered only once the display name follows
        ChangeDisplayName();
    }

    private void AddUsernamePasswordFailure(BackendError error)
    {
        resultCode = RESULT_REGISTER_ERROR;
        registerStatus = STATUS_NOT_REGISTERED;
        ErrorMessage = error.ErrorMessage;
    }

    public void ChangeDisplayName()
    {
        var token = ++_displayNameRequest;
        changeDisplayNameFinished = false;
        changeDisplayNameError = false;
        _client.UpdateDisplayName(userName,
            result => { if (Current(_displayNameRequest, token, "ChangeDisplayName")) UpdateUserTitleDisplayNameSuccess(result); },
            error => { if (Current(_displayNameRequest, token, "ChangeDisplayName")) UpdateUserTitleDisplayNameFailure(error); });
    }

    private void UpdateUserTitleDisplayNameSuccess(DisplayNameResult result)
    {
        resultCode = RESULT_CHANGE_DISPLAY_NAME_OK;
        loginStatus = STATUS_LOGGED_IN;
        registerStatus = STATUS_REGISTERED;
        userName = result.DisplayName;
        _prefs.SetString(PrefStore.UserName, userName);
        _prefs.SetString(PrefStore.DisplayName, userName);
        changeDisplayNameFinished = true;
        changeDisplayNameError = false;
        _log.Info("Correctly changed display name to: " + userName);
    }

    private void UpdateUserTitleDisplayNameFailure(BackendError error)
    {
        resultCode = RESULT_CHANGE_DISPLAY_NAME_ERROR;
        ErrorMessage = error.ErrorMessage;
        changeDisplayNameFinished = false;
        changeDisplayNameError = true;
    }

    /// <summary>
    /// Takes this device's login off the account logged into, before a logout of an account the player reaches again
    /// by e-mail: otherwise the next start's device login lands straight back in it. The backend keeps the device on
    /// an account it is the only way into; that answer counts as finished, with the device kept.
    /// </summary>
    public void UnlinkDevice()
    {
        var token = ++_unlinkRequest;
        unlinkDeviceFinished = false;
        unlinkDeviceError = false;
        deviceUnlinked = false;
        ErrorMessage = null;
        _client.UnlinkDevice(_deviceId(),
            result =>
            {
                if (!Current(_unlinkRequest, token, "UnlinkDevice")) return;
                deviceUnlinked = result.Unlinked;
                unlinkDeviceFinished = true;
                if (result.Unlinked) _log.Info("This device no longer logs into the account");
            },
            error =>
            {
                if (!Current(_unlinkRequest, token, "UnlinkDevice")) return;
                if (!error.IsNetworkError && error.Code == BackendErrorCode.DeviceIsOnlyLogin)
                {
                    _log.Info("The device stays on the account: " + error.ErrorMessage);
                    unlinkDeviceFinished = true;
                    return;
                }
                _log.Error(error.GenerateErrorReport());
                ErrorMessage = error.ErrorMessage;
                unlinkDeviceError = true;
            });
    }

    public void Logout()
    {
        _client.ForgetAllCredentials();
        // replies still on their way belong to the session just closed
        _loginRequest++;
        _deviceLoginRequest++;
        _accountInfoRequest++;
        _registerRequest++;
        _displayNameRequest++;
        _unlinkRequest++;
        loginStatus = STATUS_NOT_LOGGED_IN;
        registerStatus = STATUS_NOT_REGISTERED;
        _prefs.DeleteKey(PrefStore.Email);
        _prefs.DeleteKey(PrefStore.Password);
        _prefs.DeleteKey(PrefStore.UserName);
        _prefs.DeleteKey(PrefStore.DisplayName);
        SocialLogout?.Invoke();
        _prefs.DeleteKey(PrefStore.AlreadyAccessed);
        _prefs.DeleteKey(PrefStore.AuthenticationType);
        _log.Info("Logout finished");
    }

    private void TakeIdentity(LoginResult result)
    {
        entityId = result.EntityKey.Id;
        entityType = result.EntityKey.Type;
        playerAccountId = result.PlayerAccountId;
    }

    /// <summary>The display name for this game, or none when the player never chose one (then the keys are removed).</summary>
    private void StoreDisplayName(string? name)
    {
        userName = name ?? "";
        if (name is null)
        {
            _prefs.DeleteKey(PrefStore.DisplayName);
            _prefs.DeleteKey(PrefStore.UserName);
            return;
        }
        _prefs.SetString(PrefStore.DisplayName, name);
        _prefs.SetString(PrefStore.UserName, name);
    }

    /// <summary>
    /// A new login request: the result fields belong to it from now on, so a poller never reads the outcome of an
    /// earlier one (an old failure) as this one's.
    /// </summary>
    private int BeginLogin()
    {
        loginFinished = false;
        loginWithEmail = false;
        loginWithMobileDevice = false;
        resultCode = RESULT_LOGIN_UNDEFINED;
        ErrorMessage = null;
        return ++_loginRequest;
    }

    private bool Current(int latest, int token, string operation)
    {
        if (latest == token) return true;
        _log.Info("Ignoring a superseded reply of " + operation);
        return false;
    }
}
