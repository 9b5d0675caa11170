/*
 * Drives the account screen through linking a social account, from the button press to the stored
 * preferences and the panels shown. OnAccountScreen logs a device in and opens the screen, Link
 * presses the button and waits for an answer, and the tests then read the result from Prefs and
 * the visible elements. The backend's folder belongs to the test, not to the device, so a second
 * device opened on it meets the accounts and links the first one left. How the network answers is
 * set through Social.NextLogin, before the button is pressed.
 */
using Marchhold.Backend;
using Marchhold.Game.Online.Social;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Town;

/// <summary>Tying the social account to the account played on, from the account screen, against the backend inside the game.</summary>
public sealed class AccountLinkTests
{
    /// <summary>
    /// Bytes 3 to 34, the same for each device, so the separate SignedSocialTokens made for two
    /// devices share one key.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(3, 32).Select(i => (byte)i).ToArray();

    private sealed class Device(InProcessGame online, LocalSocialProvider social) : IDisposable
    {
        public InProcessGame Online { get; } = online;
        public TestGame Game => Online.Game;
        public LocalSocialProvider Social { get; } = social;
        public BackendClient Client => Online.Client;
        public PrefStore Prefs => Game.Context.Prefs;
        public void Dispose() => Online.Dispose();
    }

    /// <summary>A device logged in with its own account, its network's user "alba", on the account screen.</summary>
    private static Device OnAccountScreen(TempFolder backend, string deviceId)
    {
        // One instance goes both to the backend and to the provider that issues the tokens. Each
        // device's token names the same user, "alba", which is what makes a second device's link
        // collide.
        var tokens = new SignedSocialTokens(Key);
        var online = new InProcessGame(deviceId, backend, tokens);
        var game = online.Game;
        var social = new LocalSocialProvider(game.Engine.MainThread, () => tokens.Issue("alba")) { ProfileName = "Alba Stone" };
        game.Context.SocialProvider = social;
        var d = new Device(online, social);
        game.Context.SessionManagement.LoginWithDevice();
        // The screen is opened only once the device login is through, since a link ties the social
        // account to the account logged in.
        Until(d, () => d.Client.IsLoggedIn, "the device login");
        game.OpenScreen(ScreenNames.Account, g => g.CurrentChapter = 2);
        return d;
    }

    private static void Until(Device d, Func<bool> done, string what) => d.Online.Until(done, what);

    /// <summary>
    /// An element that can't be found counts as not shown, just like a hidden one.
    /// </summary>
    private static bool Shows(Device d, string name) => d.Game.Host.Find(name)?.VisibleInHierarchy == true;

    private static void Link(Device d)
    {
        d.Game.Host.Press(AccountLayout.Names.FacebookLogin);
        // Waits for an answer of either kind, so callers must check for success themselves. The
        // wait panel covers the social login, Pending the backend calls.
        Until(d, () => !Shows(d, AccountLayout.Names.FacebookWait) && d.Client.Pending == 0, "the link's answer");
    }

    [Fact]
    public void A_linked_account_takes_the_networks_name_and_keeps_the_device_as_its_way_in()
    {
        using var backend = new TempFolder();
        using var d = OnAccountScreen(backend, "device-a");
        Assert.True(Shows(d, AccountLayout.Names.FacebookLogin));
        Link(d);
        // Waited for on its own, as the link's answer alone doesn't promise that the name is
        // stored yet.
        Until(d, () => d.Prefs.GetString(PrefStore.DisplayName) == "Alba Stone", "the nick name");

        Assert.False(Shows(d, ErrorPanel.Names.Panel));
        // Linking only adds its own flag: the authentication type stays guest, so the device login
        // remains the way in.
        Assert.Equal((1, PrefStore.AuthenticationGuest, 1), (d.Prefs.GetInt(PrefStore.AlreadyAccessed), d.Prefs.GetString(PrefStore.AuthenticationType),
            d.Prefs.GetInt(PrefStore.FacebookAccountLinked)));
        Until(d, () => d.Game.Host.Text(AccountLayout.Names.NickNameText) == "Nick: Alba Stone", "the nick shown");
        // tied once: the button goes
        Assert.False(Shows(d, AccountLayout.Names.FacebookLogin));
        Assert.DoesNotContain(d.Game.Log.Lines, l => l.Line.Contains(d.Social.AccessToken!, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first text picks the set-up in the test, the second is what must follow the LinkFailed
    /// prefix on the error panel.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "cancelled", FacebookLogin.CancelledMessage },
        { "failed", "The social network could not be reached" },
        { "linked to another player", "This social account is already linked to another player" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_link_that_does_not_happen_says_why_and_offers_to_try_again(string how, string reason)
    {
        using var backend = new TempFolder();
        if (how == "linked to another player")
        {
            // Ties "alba" to device-a's account and closes that device before device-b opens on
            // the same backend folder.
            using var first = OnAccountScreen(backend, "device-a");
            Link(first);
            Assert.Equal(1, first.Prefs.GetInt(PrefStore.FacebookAccountLinked));
        }
        using var d = OnAccountScreen(backend, "device-b");
        if (how == "cancelled") d.Social.NextLogin = LocalSocialProvider.Answer.Cancel;
        if (how == "failed") d.Social.NextLogin = LocalSocialProvider.Answer.Fail;
        Link(d);

        Assert.True(Shows(d, ErrorPanel.Names.Panel));
        Assert.Equal(AccountController.LinkFailed + reason, d.Game.Host.Text(ErrorPanel.Names.Message));
        Assert.True(Shows(d, ErrorPanel.Names.Retry) && Shows(d, ErrorPanel.Names.Accept));
        // The key must be absent, not merely 0.
        Assert.False(d.Prefs.HasKey(PrefStore.FacebookAccountLinked));
        Assert.True(d.Client.IsLoggedIn);

        // the player may try again at once; the network answers this time
        d.Social.NextLogin = LocalSocialProvider.Answer.LogIn;
        d.Game.Host.Press(ErrorPanel.Names.Retry);
        Until(d, () => !Shows(d, AccountLayout.Names.FacebookWait) && d.Client.Pending == 0, "the second try");
        // After a cancel or a failure the second try links. The account tied to another player is
        // refused again, because that answer comes from the backend and not from NextLogin.
        Assert.Equal(how != "linked to another player", d.Prefs.GetInt(PrefStore.FacebookAccountLinked) == 1);
    }

    [Fact]
    public void A_player_in_the_browser_is_told_what_to_do_and_may_give_the_link_up_without_an_error()
    {
        using var backend = new TempFolder();
        using var d = OnAccountScreen(backend, "device-c");
        d.Social.NextLogin = LocalSocialProvider.Answer.Never;
        // Pressed directly instead of through Link, which would wait for a panel that stays up
        // while no answer comes.
        d.Game.Host.Press(AccountLayout.Names.FacebookLogin);
        // longer than a backend call may take: the player's time in the browser has the social login's own limit
        d.Game.Host.RunSeconds(AccountController.LimitSeconds + 5);
        Assert.True(Shows(d, AccountLayout.Names.FacebookWait));
        Assert.Equal(Marchhold.Game.Online.InitialController.BrowserHint, d.Game.Host.Text(AccountLayout.Names.FacebookWaitText));

        d.Game.Host.Press(AccountLayout.Names.FacebookCancel);
        d.Game.Host.RunFrames(2);
        Assert.False(Shows(d, AccountLayout.Names.FacebookWait));
        // Giving up with the game's own button shows no error, unlike a cancel answered by the
        // network, which puts CancelledMessage on the panel.
        Assert.False(Shows(d, ErrorPanel.Names.Panel));
        Assert.True(Shows(d, AccountLayout.Names.FacebookLogin));
        Assert.False(d.Prefs.HasKey(PrefStore.FacebookAccountLinked));
        // The provider is told of the cancel too, exactly once.
        Assert.Equal(1, d.Social.LoginsCancelled);
    }
}
