/*
 * Plays the whole game against an in-process backend and checks which account the next start opens
 * after a logout. Each test goes from the start-up through the town to the account screen, works
 * it by its buttons and fields, and compares the account id from before with the one after. A
 * registered guest comes back on a new account and can return to the old one by e-mail; a guest
 * without an e-mail comes back on the same account. Registering and logging out act on the screen
 * that is open, so the account screen has to be opened first.
 */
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
    private readonly InProcessGame _online = new("device-a");

    private TestGame Game => _online.Game;

    public void Dispose() => _online.Dispose();

    private SessionManagement Session => Game.Context.SessionManagement;

    /// <summary>Through the start-up (and a new player's first chapter) into the town, and its account.</summary>
    private string StartAndOpenAccount()
    {
        Game.Engine.Scenes.Load(ScreenNames.Initial);
        ToTown("the end of the start-up");
        OpenAccount();
        return Session.playerAccountId!;
    }

    /// <summary>On to the town, a new player's first chapter read on the way.</summary>
    private void ToTown(string what)
    {
        // Waiting on the scene's name alone could end in the middle of a switch; the pattern binds
        // tighter than the &&, so this condition applies to the story and the town alike.
        bool Settled() => !Game.Context.SceneSwitcher.IsSwitching;
        _online.Until(() => Game.Active is ScreenNames.Story or ScreenNames.Town && Settled(), what);
        // An account that has read its first chapter lands here directly, so the same helper
        // serves new and returning players.
        if (Game.Active == ScreenNames.Town) return;
        Game.Host.RunSeconds(1);
        Game.Host.Press("acceptButton");
        _online.Until(() => Game.Active == ScreenNames.Town && Settled(), what);
    }

    private AccountController OpenAccount()
    {
        Game.Engine.Scenes.Load(ScreenNames.Account);
        Game.Host.RunFrames(1);
        return (AccountController)Game.Context.OpenController!;
    }

    private void Register(string email, string name)
    {
        var account = (AccountController)Game.Context.OpenController!;
        account.Layout.RegisterEmail.Text = email;
        account.Layout.RegisterUsername.Text = name;
        account.Layout.RegisterPassword.Text = "secret-1";
        Game.Host.Press(AccountLayout.Names.AcceptRegister);
        // The wait panel also goes away on a refusal, so the text checked next is what proves the
        // registration was accepted.
        _online.Until(() => !account.Layout.Wait.Visible, "the registration");
        Assert.Equal("Logged in as " + email, Game.Host.Text(AccountLayout.Names.LoggedText));
    }

    private void LogOutAndStartAgain()
    {
        Game.Host.Press(AccountLayout.Names.Logout);
        _online.Until(() => Game.Active == ScreenNames.Initial, "the start-up after the logout");
        ToTown("the town after the logout");
        Assert.Contains(Game.Log.Lines, l => l.Line == "Logout finished");
    }

    /// <summary>
    /// Changes the local save and sends it up as well: without the cloud copy, the account's own
    /// save would not hold the amount checked after the logout.
    /// </summary>
    private void SetGold(int gold)
    {
        var saves = Game.Context.SaveSystem;
        var data = saves.LoadAllData(lookInCloud: false);
        data.PlayerData!.Gold = gold;
        saves.SaveAllData(data, saveToCloud: true);
    }

    /// <summary>
    /// Fetches the save by e-mail and password, not through the current session, so it can look
    /// into an account the device has already left. The password has to match the one typed in
    /// Register.
    /// </summary>
    private async Task<int> GoldOnTheAccountOf(string email)
    {
        var bytes = (await _online.CloudSaveOf(email, "secret-1"))!;
        return Game.Context.SaveSystem.DecodeSave(bytes, "the account's save").PlayerData!.Gold;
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
        Assert.Equal(4321, Game.Context.SaveSystem.LoadAllData(lookInCloud: false).PlayerData!.Gold);
        Assert.Equal(4321, await GoldOnTheAccountOf("alba@example.com"));
        var account = OpenAccount();
        Assert.Equal("Playing as a guest on this device.", Game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.Equal(TownSettings.NoNick, Game.Host.Text(AccountLayout.Names.NickNameText));
        // and the guest's account takes an e-mail of its own
        Register("brann@example.com", "Brann");
        // Registering adds the e-mail to the account already in use, so the id must not change.
        Assert.Equal(second, Session.playerAccountId);

        // the first e-mail still opens the first account, and the next start stays there
        account.Layout.LoginEmail.Text = "alba@example.com";
        account.Layout.LoginPassword.Text = "secret-1";
        Game.Host.Press(AccountLayout.Names.AcceptLogin);
        ToTown("the town after the login");
        // Checked twice: once after the login itself, then after a fresh start, which shows that
        // the device now opens this account by itself.
        Assert.Equal(first, Session.playerAccountId);
        Game.Engine.Scenes.Load(ScreenNames.Initial);
        ToTown("the town after a new start");
        Assert.Equal(first, Session.playerAccountId);
    }

    [Fact]
    public void A_guest_who_logs_out_keeps_the_device_on_the_only_account_it_opens()
    {
        var first = StartAndOpenAccount();
        SetGold(77);

        LogOutAndStartAgain();

        // Without an e-mail the device is the only way back in, so here the id stays equal where
        // the registered guest's changed.
        Assert.Equal(first, Session.playerAccountId);
        Assert.Equal(77, Game.Context.SaveSystem.LoadAllData(lookInCloud: false).PlayerData!.Gold);
        Assert.DoesNotContain(Game.Log.Lines, l => l.Line.Contains("no longer logs into", StringComparison.Ordinal));
        OpenAccount();
        Assert.Equal("Playing as a guest on this device.", Game.Host.Text(AccountLayout.Names.LoggedText));
        Assert.False(Game.Host.Find(ErrorPanel.Names.Panel)!.Visible);
    }
}
