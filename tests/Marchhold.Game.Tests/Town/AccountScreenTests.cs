using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town;

/// <summary>The account screen of a player logged in on this device, against a backend that answers at once.</summary>
public sealed class AccountScreenTests : IDisposable
{
    private readonly TestGame _game = new();

    public AccountScreenTests()
    {
        _game.RegisterScreens();
        _game.Backend.Answer<UpdateDisplayNameRequest, DisplayNameResult>(BackendApi.UpdateDisplayName, r => new DisplayNameResult(r.DisplayName));
        _game.Engine.Scenes.Load(ScreenNames.Initial);
        _game.ReadTheFirstChapter();
    }

    public void Dispose() => _game.Dispose();

    private AccountController OpenAccount()
    {
        _game.Engine.Scenes.Load(ScreenNames.Account);
        _game.Host.RunFrames(1);
        return (AccountController)_game.Context.OpenController!;
    }

    private static void FillRegistration(AccountController account)
    {
        account.Layout.RegisterEmail.Text = "alba@example.com";
        account.Layout.RegisterUsername.Text = "Alba";
        account.Layout.RegisterPassword.Text = "secret-1";
    }

    [Fact]
    public void A_registration_after_a_nick_change_is_answered_by_its_own_reply()
    {
        var account = OpenAccount();
        account.Layout.ChangeNickText.Text = "Aldric";
        _game.Host.Press(AccountLayout.Names.ChangeNick);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("Nick: Aldric", _game.Host.Text(AccountLayout.Names.NickNameText));

        // the nick change marked the account registered; the registration refused must still say so
        _game.Backend.Refuse(BackendApi.AddUsernamePassword, BackendErrorCode.EmailNotAvailable, "Email address not available");
        FillRegistration(account);
        _game.Host.Press(AccountLayout.Names.AcceptRegister);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("Could not register: Email address not available", _game.Host.Text(ErrorPanel.Names.Message));
        // a refusal is the server's answer, not a lost connection
        Assert.Equal(AccountController.RefusedTitle, _game.Host.Text(ErrorPanel.Names.Title));
        Assert.Equal("Playing as a guest on this device.", _game.Host.Text(AccountLayout.Names.LoggedText));

        // and one accepted shows the account it made
        _game.Host.Press(ErrorPanel.Names.Accept);
        _game.Backend.Answer<AddUsernamePasswordRequest, EmptyResult>(BackendApi.AddUsernamePassword, _ => new EmptyResult());
        _game.Host.Press(AccountLayout.Names.AcceptRegister);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("Logged in as alba@example.com", _game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.Equal("Nick: Alba", _game.Host.Text(AccountLayout.Names.NickNameText));
        // a second e-mail would only be refused: the card says where the progress is kept instead of offering its form
        Assert.False(_game.Host.CanPress(AccountLayout.Names.AcceptRegister));
        Assert.False(account.Layout.RegisterEmail.Visible);
        Assert.Contains("alba@example.com", _game.Host.Text(AccountLayout.Names.RegisteredNote), StringComparison.Ordinal);
        Assert.Equal(AccountLayout.RegisteredTitleText, _game.Host.Text(AccountLayout.Names.RegisterTitle));
        // and so it stays when the screen opens again
        account = OpenAccount();
        Assert.True(account.Layout.RegisteredNote.Visible);
        Assert.False(account.Layout.AcceptRegister.Visible);
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("unanswered")]
    [InlineData("device is the only way in")]
    public void A_logout_the_server_does_not_confirm_keeps_the_player_logged_in_unless_the_device_must_stay(string server)
    {
        var account = OpenAccount();
        _game.Backend.Answer<AddUsernamePasswordRequest, EmptyResult>(BackendApi.AddUsernamePassword, _ => new EmptyResult());
        FillRegistration(account);
        _game.Host.Press(AccountLayout.Names.AcceptRegister);
        _game.Host.RunSeconds(1.5f);
        if (server == "unanswered") _game.Backend.Hang(BackendApi.UnlinkDevice);
        if (server == "device is the only way in")
            _game.Backend.Refuse(BackendApi.UnlinkDevice, BackendErrorCode.DeviceIsOnlyLogin, "This device is the only way into the account");

        _game.Host.Press(AccountLayout.Names.Logout);
        _game.Host.RunSeconds(AccountController.LimitSeconds + 1.5f);

        if (server == "device is the only way in")
        {
            // the account keeps the device: the logout is a guest's, and the next start opens the same account
            Assert.Contains(_game.Log.Lines, l => l.Line == "Logout finished");
            Assert.NotEqual(ScreenNames.Account, _game.Active);
            return;
        }
        Assert.Equal(ScreenNames.Account, _game.Active);
        Assert.StartsWith(AccountController.LogoutFailed, _game.Host.Text(ErrorPanel.Names.Message), StringComparison.Ordinal);
        Assert.True(_game.Host.Find(ErrorPanel.Names.Retry)!.Visible);
        Assert.True(_game.Context.Backend.IsLoggedIn);
        Assert.Equal("Logged in as alba@example.com", _game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.DoesNotContain(_game.Log.Lines, l => l.Line == "Logout finished");
    }

    private static readonly LoginResult OtherAccount = new("ticket-2", "account-2", new EntityKey("entity-2", EntityKey.TitlePlayerAccount), false, DateTimeOffset.MaxValue);

    /// <summary>The form's login into another account, whose answer the server holds back past the screen's limit.</summary>
    private AccountController LoginGivenUpAtTheLimit()
    {
        var account = OpenAccount();
        _game.Backend.Hold(BackendApi.LoginWithEmail);
        account.Layout.LoginEmail.Text = "alba@example.com";
        account.Layout.LoginPassword.Text = "secret-1";
        _game.Host.Press(AccountLayout.Names.AcceptLogin);
        _game.Host.RunSeconds(AccountController.LimitSeconds + 1.5f);
        Assert.Equal(OnlineWait.TimeoutMessage, _game.Host.Text(ErrorPanel.Names.Message));
        _game.Host.Press(ErrorPanel.Names.Accept);
        return account;
    }

    /// <summary>
    /// Takes in every answer given, the late one too: a released answer can reach the game from another thread, and
    /// the game's time stands still until it has.
    /// </summary>
    private void HandleTheLateAnswer()
    {
        var client = (BackendClient)_game.Context.Backend;
        _game.RunUntil(() => client.Pending == 0, () => client.Pending > 0, "the late answer handled");
        _game.Host.RunSeconds(1);
    }

    private void AssertLoggedInTo(string accountId, int status)
    {
        var session = _game.Context.SessionManagement;
        Assert.Equal(accountId, session.playerAccountId);
        Assert.Equal(accountId, _game.Context.Backend.PlayerAccountId);
        Assert.Equal(status, session.loginStatus);
    }

    [Fact]
    public void A_login_answered_after_the_limit_is_ignored_and_the_next_one_logs_in()
    {
        var guestStatus = _game.Context.SessionManagement.loginStatus;
        LoginGivenUpAtTheLimit();

        _game.Backend.Release(BackendApi.LoginWithEmail, OtherAccount);
        HandleTheLateAnswer();

        // still the guest's game: its next save goes up to the guest's account, never the one of the late answer
        AssertLoggedInTo(ScriptedBackend.PlayerAccount, guestStatus);
        Assert.False(_game.Context.Prefs.HasKey(PrefStore.Email));
        Assert.False(_game.Context.Prefs.HasKey(PrefStore.Password));
        Assert.Equal(ScreenNames.Account, _game.Active);
        Assert.Equal("Playing as a guest on this device.", _game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.Contains(_game.Log.Lines, l => l.Line == "Ignoring a late reply of LoginWithEmail: the login was given up");
        Assert.DoesNotContain(_game.Log.Lines, l => l.Line.StartsWith("Correctly logged in using email", StringComparison.Ordinal));

        // the player tries again and is answered: that login is taken
        _game.Backend.Answer<LoginWithEmailRequest, LoginResult>(BackendApi.LoginWithEmail, _ => OtherAccount);
        _game.Host.Press(AccountLayout.Names.AcceptLogin);
        _game.Host.RunUntil(() => _game.Active == ScreenNames.Town && !_game.Context.SceneSwitcher.IsSwitching, 5, "the town after the login");
        AssertLoggedInTo("account-2", SessionManagement.STATUS_LOGGED_IN);
        Assert.Equal("alba@example.com", _game.Context.Prefs.GetString(PrefStore.Email));
    }

    [Fact]
    public void A_login_refused_after_the_limit_leaves_the_newer_login_as_it_ended()
    {
        LoginGivenUpAtTheLimit();
        _game.Backend.Answer<LoginWithEmailRequest, LoginResult>(BackendApi.LoginWithEmail, _ => OtherAccount);
        _game.Host.Press(AccountLayout.Names.AcceptLogin);
        _game.Host.RunUntil(() => _game.Active == ScreenNames.Town && !_game.Context.SceneSwitcher.IsSwitching, 5, "the town after the login");

        // a refusal forgets the stored e-mail and password: this one is of the login given up
        _game.Backend.ReleaseRefused(BackendApi.LoginWithEmail, BackendErrorCode.InvalidCredentials, "Invalid e-mail or password");
        HandleTheLateAnswer();

        AssertLoggedInTo("account-2", SessionManagement.STATUS_LOGGED_IN);
        Assert.Equal("alba@example.com", _game.Context.Prefs.GetString(PrefStore.Email));
        Assert.Equal("secret-1", _game.Context.Prefs.GetString(PrefStore.Password));
        Assert.Null(_game.Context.SessionManagement.ErrorMessage);
        Assert.Equal(SessionManagement.RESULT_LOGIN_OK, _game.Context.SessionManagement.resultCode);
        Assert.Contains(_game.Log.Lines, l => l.Line == "Ignoring a late reply of LoginWithEmail: the login was given up");
    }

    [Fact]
    public void A_registration_answered_after_a_login_into_another_account_leaves_that_account_as_it_is()
    {
        var account = OpenAccount();
        _game.Backend.Hold(BackendApi.AddUsernamePassword);
        FillRegistration(account);
        account.Layout.RegisterEmail.Text = "guest@example.com";
        _game.Host.Press(AccountLayout.Names.AcceptRegister);
        _game.Host.RunSeconds(AccountController.LimitSeconds + 1.5f);
        _game.Host.Press(ErrorPanel.Names.Accept);

        _game.Backend.Answer<LoginWithEmailRequest, LoginResult>(BackendApi.LoginWithEmail, _ => OtherAccount);
        account.Layout.LoginEmail.Text = "alba@example.com";
        account.Layout.LoginPassword.Text = "secret-1";
        _game.Host.Press(AccountLayout.Names.AcceptLogin);
        _game.Host.RunUntil(() => _game.Active == ScreenNames.Town && !_game.Context.SceneSwitcher.IsSwitching, 5, "the town after the login");

        // the guest's registration succeeds at last: the e-mail it gave is the guest account's, not this one's
        _game.Backend.Release(BackendApi.AddUsernamePassword, new EmptyResult());
        HandleTheLateAnswer();
        AssertLoggedInTo("account-2", SessionManagement.STATUS_LOGGED_IN);
        Assert.Equal("alba@example.com", _game.Context.Prefs.GetString(PrefStore.Email));
        Assert.DoesNotContain(_game.Log.Lines, l => l.Line.StartsWith("Correctly registered to email", StringComparison.Ordinal));
    }
}
