using Marchhold.Backend;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;
using Marchhold.Game.Online;

namespace Marchhold.Game.Tests.Town;

/// <summary>Logging out on the account screen, against the backend inside the game: where the next start lands.</summary>
public sealed class AccountLogoutTests : IDisposable
{
    private readonly TempFolder _backend = new();
    private readonly TestGame _game = new();
    private readonly InProcessBackendTransport _transport;
    private readonly BackendClient _client;

    public AccountLogoutTests()
    {
        _game.Context.SecureStore.Set(DeviceIdentity.SecretName, "device-a");
        _transport = InProcessBackendTransport.OpenDataFolder(_backend.Path, new BackendOptions { PasswordIterations = 1000 });
        _client = new BackendClient(_transport, _game.Engine.MainThread);
        _game.Context.Backend = _client;
        _game.RegisterScreens();
    }

    public void Dispose()
    {
        _game.Dispose();
        _backend.Dispose();
    }

    private SessionManagement Session => _game.Context.SessionManagement;

    /// <summary>Runs frames, game time standing still while a backend call is on its way, until the condition holds.</summary>
    private void Until(Func<bool> done, string what) => _game.RunUntil(done, () => _client.Pending > 0, what);

    /// <summary>Through the start-up (and a new player's first chapter) into the town, and its account.</summary>
    private string StartAndOpenAccount()
    {
        _game.Engine.Scenes.Load(ScreenNames.Initial);
        ToTown("the end of the start-up");
        OpenAccount();
        return Session.playerAccountId!;
    }

    /// <summary>On to the town, a new player's first chapter read on the way.</summary>
    private void ToTown(string what)
    {
        bool Settled() => !_game.Context.SceneSwitcher.IsSwitching;
        Until(() => _game.Active is ScreenNames.Story or ScreenNames.Town && Settled(), what);
        if (_game.Active == ScreenNames.Town) return;
        _game.Host.RunSeconds(1);
        _game.Host.Press("acceptButton");
        Until(() => _game.Active == ScreenNames.Town && Settled(), what);
    }

    private AccountController OpenAccount()
    {
        _game.Engine.Scenes.Load(ScreenNames.Account);
        _game.Host.RunFrames(1);
        return (AccountController)_game.Context.OpenController!;
    }

    private void Register(string email, string name)
    {
        var account = (AccountController)_game.Context.OpenController!;
        account.Layout.RegisterEmail.Text = email;
        account.Layout.RegisterUsername.Text = name;
        account.Layout.RegisterPassword.Text = "secret-1";
        _game.Host.Press(AccountLayout.Names.AcceptRegister);
        Until(() => !account.Layout.Wait.Visible, "the registration");
        Assert.Equal("Logged in as " + email, _game.Host.Text(AccountLayout.Names.LoggedText));
    }

    private void LogOutAndStartAgain()
    {
        _game.Host.Press(AccountLayout.Names.Logout);
        Until(() => _game.Active == ScreenNames.Initial, "the start-up after the logout");
        ToTown("the town after the logout");
        Assert.Contains(_game.Log.Lines, l => l.Line == "Logout finished");
    }

    private void SetGold(int gold)
    {
        var saves = _game.Context.SaveSystem;
        var data = saves.LoadAllData(lookInCloud: false);
        data.PlayerData!.Gold = gold;
        saves.SaveAllData(data, saveToCloud: true);
    }

    private async Task<int> GoldOnTheAccountOf(string email)
    {
        var login = await _transport.CallAsync<LoginWithEmailRequest, LoginResult>(BackendApi.LoginWithEmail,
            new LoginWithEmailRequest(email, "secret-1", "MARCHHOLD"), null, default);
        var files = await _transport.CallAsync<GetFilesRequest, FilesResult>(BackendApi.GetFiles, new GetFilesRequest(login.EntityKey), login.SessionTicket, default);
        var bytes = await _transport.GetAsync(files.Metadata[CloudSave.FileName].DownloadUrl, default);
        return _game.Context.SaveSystem.DecodeSave(bytes, "the account's save").PlayerData!.Gold;
    }

    [Fact]
    public async Task A_registered_guest_who_logs_out_starts_again_as_a_new_guest_and_logs_back_in_with_the_email()
    {
        var first = StartAndOpenAccount();
        Register("alba@example.com", "Alba");
        SetGold(4321);

        LogOutAndStartAgain();

        // a new account for this device, which plays on with the device's save; the e-mail account kept its copy
        var second = Session.playerAccountId;
        Assert.NotEqual(first, second);
        Assert.Equal(4321, _game.Context.SaveSystem.LoadAllData(lookInCloud: false).PlayerData!.Gold);
        Assert.Equal(4321, await GoldOnTheAccountOf("alba@example.com"));
        var account = OpenAccount();
        Assert.Equal("Playing as a guest on this device.", _game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.Equal(TownSettings.NoNick, _game.Host.Text(AccountLayout.Names.NickNameText));
        // and the guest's account takes an e-mail of its own
        Register("brann@example.com", "Brann");
        Assert.Equal(second, Session.playerAccountId);

        // the first e-mail still opens the first account, and the next start stays there
        account.Layout.LoginEmail.Text = "alba@example.com";
        account.Layout.LoginPassword.Text = "secret-1";
        _game.Host.Press(AccountLayout.Names.AcceptLogin);
        ToTown("the town after the login");
        Assert.Equal(first, Session.playerAccountId);
        _game.Engine.Scenes.Load(ScreenNames.Initial);
        ToTown("the town after a new start");
        Assert.Equal(first, Session.playerAccountId);
    }

    [Fact]
    public void A_guest_who_logs_out_keeps_the_device_on_the_only_account_it_opens()
    {
        var first = StartAndOpenAccount();
        SetGold(77);

        LogOutAndStartAgain();

        Assert.Equal(first, Session.playerAccountId);
        Assert.Equal(77, _game.Context.SaveSystem.LoadAllData(lookInCloud: false).PlayerData!.Gold);
        Assert.DoesNotContain(_game.Log.Lines, l => l.Line.Contains("no longer logs into", StringComparison.Ordinal));
        OpenAccount();
        Assert.Equal("Playing as a guest on this device.", _game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.False(_game.Host.Find(ErrorPanel.Names.Panel)!.Visible);
    }
}
