/*
 * Runs the start-up screen on simulated devices that share one backend folder, to check what each
 * outcome of a social login leaves behind. A test builds a device with On, adjusts its preferences
 * or the provider's next answer, then calls Start, which loads the initial scene. From there it
 * presses a button, or lets a stored login type act by itself, and waits through Until for the
 * town, the login choice or the error panel. Linked accounts outlive a device because they belong
 * to the folder, which is therefore declared before the devices that use it.
 */
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Online.Social;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Online;

/// <summary>The social login and linking from the start-up screen, against the backend inside the game and its own social network.</summary>
public sealed class SocialLoginTests
{
    /// <summary>
    /// Holds the 32 bytes 7 to 38. Each device builds its own token signer from this key, so a
    /// token issued on one device is signed just like a token issued on another.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Owns the in-process game and disposes nothing else; Game and Client are reached through it.
    /// The controller cast holds only while the initial screen is the open one, so Controller is
    /// read after Start and before the town.
    /// </summary>
    private sealed class Device(InProcessGame online, LocalSocialProvider social) : IDisposable
    {
        public InProcessGame Online { get; } = online;
        public TestGame Game => Online.Game;
        public LocalSocialProvider Social { get; } = social;
        public BackendClient Client => Online.Client;
        public InitialController Controller => (InitialController)Game.Context.OpenController!;
        public void Dispose() => Online.Dispose();
    }

    /// <summary>A device on the shared backend folder, its own device id, and the social account "alba" on its network.</summary>
    private static Device On(TempFolder backend, string deviceId, bool choice = true)
    {
        // The same signer goes to the in-process game and to the provider's token callback, so the
        // tokens the provider hands out match what the backend is set up to check.
        var tokens = new SignedSocialTokens(Key);
        var online = new InProcessGame(deviceId, backend, tokens);
        var game = online.Game;
        var social = new LocalSocialProvider(game.Engine.MainThread, () => tokens.Issue("alba"));
        game.Context.SocialProvider = social;
        if (choice)
        {
            // a player who has been here and not said how to log in is offered the choice
            game.Context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
            // Tests that want recovery to begin without a button press overwrite this empty type
            // after On returns and before Start.
            game.Context.Prefs.SetString(PrefStore.AuthenticationType, "");
        }
        return new Device(online, social);
    }

    /// <summary>
    /// Waits until the initial scene is the active one, then runs two more frames before a test
    /// reads the screen or presses a button.
    /// </summary>
    private static void Start(Device d)
    {
        d.Game.Engine.Scenes.Load(ScreenNames.Initial);
        Until(d, () => d.Game.Engine.Scenes.Active?.Name == ScreenNames.Initial, "the start-up");
        d.Game.Host.RunFrames(2);
    }

    /// <summary>In: a new player's save opens the first chapter, on the way to the town.</summary>
    private static void ToTown(Device d) => Until(d, () => d.Game.Active is ScreenNames.Story or ScreenNames.Town, "the first chapter");

    /// <summary>Runs frames, game time standing still while a backend call is on its way, until the condition holds.</summary>
    private static void Until(Device d, Func<bool> done, string what) => d.Online.Until(done, what);

    private static bool PanelShown(Device d) => d.Game.Host.Find(ErrorPanel.Names.Panel)!.Visible;

    [Fact]
    public void A_player_links_the_social_account_and_later_recovers_the_same_game_account_on_another_device()
    {
        using var backend = new TempFolder();
        // Kept outside the block because the first device is disposed before the second one
        // starts; only this id and the backend folder carry over.
        string account;
        using (var first = On(backend, "device-a"))
        {
            Start(first);
            Assert.True(first.Controller.LoginChoiceShown);
            first.Game.Host.Press(InitialLayout.Names.LinkFacebook);
            ToTown(first);
            Assert.Equal(1, first.Game.Context.Prefs.GetInt(PrefStore.FacebookAccountLinked));
            Assert.Equal(FacebookLogin.Ok, first.Game.Context.FacebookLogin!.LoginStatus);
            account = first.Game.Context.SessionManagement.playerAccountId!;
            // The access token must not reach the log, not even as part of a longer line.
            Assert.DoesNotContain(first.Game.Log.Lines, l => l.Line.Contains(first.Social.AccessToken!, StringComparison.Ordinal));
        }

        using var second = On(backend, "device-b");
        // With the Facebook type stored, Start goes straight into recovery, which is why no button
        // is pressed on this device.
        second.Game.Context.Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationFacebook);
        Start(second);
        ToTown(second);
        var session = second.Game.Context.SessionManagement;
        Assert.Equal(account, session.playerAccountId);
        Assert.Equal(second.Client.EntityKey?.Id, session.entityId);
        // Recovery asks the player once: a second dialog on the way to the town would fail here.
        Assert.Equal(1, second.Social.LoginDialogsShown);
    }

    [Fact]
    public void A_social_account_already_linked_to_another_player_is_refused_with_the_reason_and_the_device_logged_out()
    {
        using var backend = new TempFolder();
        using (var first = On(backend, "device-a"))
        {
            Start(first);
            first.Game.Host.Press(InitialLayout.Names.LinkFacebook);
            ToTown(first);
        }
        using var second = On(backend, "device-b");
        Start(second);
        // Both devices sign in as "alba", so this link collides with the one the first device
        // made.
        second.Game.Host.Press(InitialLayout.Names.LinkFacebook);
        Until(second, () => PanelShown(second), "the error panel");

        Assert.Equal("This social account is already linked to another player", second.Game.Host.Text(ErrorPanel.Names.Message));
        Assert.True(second.Game.Host.Find(ErrorPanel.Names.Retry)!.Visible);
        Assert.False(second.Client.IsLoggedIn);
        // Checks that the key is absent, not merely zero, so a refused link leaves no trace in the
        // preferences.
        Assert.False(second.Game.Context.Prefs.HasKey(PrefStore.FacebookAccountLinked));
    }

    [Theory]
    [InlineData(InitialLayout.Names.LoginFacebook)]
    [InlineData(InitialLayout.Names.LinkFacebook)]
    public void A_cancelled_social_login_shows_the_choice_again_and_forgets_nothing(string button)
    {
        using var backend = new TempFolder();
        using var d = On(backend, "device-a");
        Start(d);
        // The answer is set before the press, because the press is what starts the login.
        d.Social.NextLogin = LocalSocialProvider.Answer.Cancel;
        d.Game.Host.Press(button);
        Until(d, () => d.Controller.LoginChoiceShown, "the login choice");

        Assert.Equal(FacebookLogin.CancelledMessage, d.Game.Host.Text(InitialLayout.Names.LoginMessage));
        Assert.False(d.Game.Host.Find(ErrorPanel.Names.Panel)!.Visible);
        Assert.Equal(1, d.Game.Context.Prefs.GetInt(PrefStore.AlreadyAccessed));

        // The choice must still work after a cancel, so the guest login is taken all the way into
        // the game.
        d.Game.Host.Press(InitialLayout.Names.LoginGuest);
        ToTown(d);
    }

    [Fact]
    public void A_failed_or_unanswered_social_login_ends_on_the_recovery_message_with_retry()
    {
        using var backend = new TempFolder();
        using var d = On(backend, "device-a");
        d.Game.Context.Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationFacebook);
        // Set before Start, since the stored Facebook type makes the login begin with the screen.
        d.Social.NextLogin = LocalSocialProvider.Answer.Fail;
        Start(d);
        Until(d, () => PanelShown(d), "the error panel");
        Assert.Equal("Error trying to recover an existing account: The social network could not be reached. Try entering as guest instead.",
            d.Game.Host.Text(ErrorPanel.Names.Message));
        // On had set this key to 1, so its absence shows that the failed recovery removed it.
        Assert.False(d.Game.Context.Prefs.HasKey(PrefStore.AlreadyAccessed));

        // The second round needs the returning player's state again, so both preferences are
        // written anew before the screen is reloaded.
        d.Game.Context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        d.Game.Context.Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationFacebook);
        d.Social.NextLogin = LocalSocialProvider.Answer.Never;
        Start(d);
        // a player in the browser has longer than a backend call, and can give up meanwhile
        d.Game.Host.RunSeconds(FacebookLogin.PlayerLimitSeconds - 1);
        Assert.False(d.Game.Host.Find(ErrorPanel.Names.Panel)!.Visible);
        Assert.True(d.Game.Host.Find(InitialLayout.Names.CancelLogin)!.VisibleInHierarchy);
        // One second short of the limit plus these two puts the clock a second past it, so the
        // timeout must have fired by now.
        d.Game.Host.RunSeconds(2f);
        Assert.Equal("Error trying to recover an existing account: " + FacebookLogin.TimedOutMessage + ". Try entering as guest instead.",
            d.Game.Host.Text(ErrorPanel.Names.Message));
        Assert.Equal(InitialController.LoginTitle, d.Game.Host.Text(ErrorPanel.Names.Title));
        // Running out of time also cancels the login still pending at the provider, exactly once.
        Assert.Equal(1, d.Social.LoginsCancelled);
        Assert.False(d.Game.Host.Find(InitialLayout.Names.CancelLogin)!.VisibleInHierarchy);
    }

    [Fact]
    public void An_unlinked_social_account_does_not_make_an_account_when_recovering()
    {
        using var backend = new TempFolder();
        using var d = On(backend, "device-a");
        Start(d);
        // Presses the login button, not the link button: recovering looks for an existing link,
        // and on this empty backend there is none.
        d.Game.Host.Press(InitialLayout.Names.LoginFacebook);
        Until(d, () => PanelShown(d), "the error panel");
        Assert.Contains("No account is linked to this social account", d.Game.Host.Text(ErrorPanel.Names.Message), StringComparison.Ordinal);
        Assert.Equal(FacebookLogin.Error, d.Game.Context.FacebookLogin!.LoginStatus);
    }

    [Fact]
    public void With_no_social_network_configured_only_the_guest_button_is_offered()
    {
        using var game = new TestGame();
        game.RegisterScreens();
        game.Context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        // The stored type would call for a social recovery, yet with no provider set on the
        // context the screen falls back to the guest button.
        game.Context.Prefs.SetString(PrefStore.AuthenticationType, "Facebook");
        game.Engine.Scenes.Load(ScreenNames.Initial);
        game.Host.RunFrames(2);

        Assert.True(game.Host.Find(InitialLayout.Names.LoginGuest)!.VisibleInHierarchy);
        Assert.False(game.Host.Find(InitialLayout.Names.LoginFacebook)!.VisibleInHierarchy);
        Assert.False(game.Host.Find(InitialLayout.Names.LinkFacebook)!.VisibleInHierarchy);
    }
}
