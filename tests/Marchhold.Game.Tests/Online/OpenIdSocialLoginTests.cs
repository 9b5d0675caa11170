using System.Net;
using System.Net.Sockets;
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.Online.Social;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Town;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Online;

/// <summary>One OpenID provider for the class: its tests run one after another on it, each with games and a backend of its own.</summary>
public sealed class GameOpenIdProviderFixture : IAsyncLifetime
{
    public TestOpenIdProvider Provider { get; private set; } = null!;

    public async Task InitializeAsync() => Provider = await TestOpenIdProvider.StartAsync();

    public async Task DisposeAsync() => await Provider.DisposeAsync();
}

/// <summary>
/// The system browser as a test has it: it goes to the provider's page (which approves at once, or refuses, as the
/// provider is told), follows the provider back to the game's loopback address and keeps the page the game answered.
/// A player who never comes back leaves the page unvisited.
/// </summary>
internal sealed class BrowserStandIn : ILinkOpener
{
    private Task _following = Task.CompletedTask;

    public bool FollowLinks { get; set; } = true;
    public List<string> Opened { get; } = [];
    public string? PageShown { get; private set; }
    public string? Code { get; private set; }
    public string? RedirectedTo { get; private set; }
    public bool Busy => !_following.IsCompleted;

    public bool Open(string link)
    {
        Opened.Add(link);
        if (FollowLinks) _following = Task.Run(() => FollowAsync(link));
        return true;
    }

    private async Task FollowAsync(string link)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var provider = await http.GetAsync(link);
        var back = provider.Headers.Location!;
        RedirectedTo = back.GetLeftPart(UriPartial.Path);
        Code = System.Web.HttpUtility.ParseQueryString(back.Query)["code"];
        using var game = await http.GetAsync(back);
        PageShown = await game.Content.ReadAsStringAsync();
    }
}

/// <summary>
/// The social login through a real OpenID provider started on loopback: the game's own code flow with PKCE, the
/// browser sent back to the game's loopback listener, the backend inside the game checking the ID token.
/// </summary>
public sealed class OpenIdSocialLoginTests(GameOpenIdProviderFixture fixture) : IClassFixture<GameOpenIdProviderFixture>
{
    private TestOpenIdProvider Idp => fixture.Provider;

    private sealed class Device : IDisposable
    {
        public required TestGame Game;
        public required BrowserStandIn Browser;
        public required BackendClient Client;
        public required InProcessBackendTransport Backend;

        /// <summary>The provider is not expected to answer: the wait for it runs on game time like the player's.</summary>
        public bool ProviderSilent;
        public FacebookLogin Facebook => Game.Context.FacebookLogin!;
        public InitialController Initial => (InitialController)Game.Context.OpenController!;
        public void Dispose() => Game.Dispose();
    }

    private Device On(TempFolder backend, string deviceId, string? issuer = null)
    {
        var game = new TestGame();
        game.Context.SecureStore.Set(DeviceIdentity.SecretName, deviceId);
        var settings = new OpenIdSettings { Issuer = issuer ?? Idp.Issuer, ClientId = TestOpenIdProvider.GameClient };
        var transport = InProcessBackendTransport.OpenDataFolder(backend.Path, new BackendOptions { PasswordIterations = 1000 },
            social: new OpenIdTokenVerifier(settings, clock: Idp.Clock));
        var client = new BackendClient(transport, game.Engine.MainThread);
        game.Context.Backend = client;
        var browser = new BrowserStandIn();
        game.Context.Links = browser;
        game.Context.SocialProvider = new OpenIdSocialProvider(settings, browser, game.Engine.MainThread);
        game.RegisterScreens();
        // a player who has been here and not said how to log in is offered the choice
        game.Context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        game.Context.Prefs.SetString(PrefStore.AuthenticationType, "");
        return new Device { Game = game, Browser = browser, Client = client, Backend = transport };
    }

    private static void Start(Device d)
    {
        d.Game.Engine.Scenes.Load(ScreenNames.Initial);
        Until(d, () => d.Game.Active == ScreenNames.Initial && d.Initial.LoginChoiceShown, "the login choice");
    }

    /// <summary>
    /// Runs frames until the condition holds. While the backend or the provider's network exchange is under way (the
    /// browser not opened yet, or followed by the test's browser) the frames stand still, so a loaded machine's slow
    /// loopback never counts as the player's time in the browser.
    /// </summary>
    private static void Until(Device d, Func<bool> done, string what) => d.Game.RunUntil(done, () =>
    {
        var providerAtWork = d.Facebook.WaitingForPlayer && (d.Browser.FollowLinks || (!d.ProviderSilent && d.Browser.Opened.Count == 0));
        return d.Client.Pending > 0 || d.Browser.Busy || providerAtWork;
    }, what, limitSeconds: 90);

    private static bool PanelShown(Device d) => d.Game.Host.Find(ErrorPanel.Names.Panel)?.Visible == true;

    private static void AssertNoSecretLogged(Device d, params string?[] secrets)
    {
        foreach (var line in d.Game.Log.Lines)
        {
            // an ID token is a JWT: its header starts so
            Assert.DoesNotContain("eyJ", line.Line, StringComparison.Ordinal);
            foreach (var secret in secrets.Where(s => !string.IsNullOrEmpty(s))) Assert.DoesNotContain(secret!, line.Line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_player_links_the_social_account_at_the_start_and_recovers_the_game_account_with_it_on_another_device()
    {
        using var backend = new TempFolder();
        Idp.Subject = "alba";
        string account;
        using (var first = On(backend, "device-a"))
        {
            Start(first);
            first.Game.Host.Press(InitialLayout.Names.LinkFacebook);
            Until(first, () => first.Game.Active is ScreenNames.Story or ScreenNames.Town, "the first chapter");

            Assert.Equal(FacebookLogin.Ok, first.Facebook.LoginStatus);
            Assert.Equal(1, first.Game.Context.Prefs.GetInt(PrefStore.FacebookAccountLinked));
            account = first.Game.Context.SessionManagement.playerAccountId!;
            // the code flow with PKCE, the browser sent back to the game on this machine, the backend's nonce with it
            var authorize = new Uri(Assert.Single(first.Browser.Opened));
            var query = System.Web.HttpUtility.ParseQueryString(authorize.Query);
            Assert.Equal(Idp.Issuer + "connect/authorize", authorize.GetLeftPart(UriPartial.Path));
            Assert.Equal(("code", "S256", TestOpenIdProvider.GameClient), (query["response_type"], query["code_challenge_method"], query["client_id"]));
            Assert.False(string.IsNullOrEmpty(query["code_challenge"]));
            Assert.False(string.IsNullOrEmpty(query["nonce"]));
            var redirect = new Uri(query["redirect_uri"]!);
            Assert.Equal(("http", "127.0.0.1"), (redirect.Scheme, redirect.Host));
            Assert.Contains("You can go back to Marchhold", first.Browser.PageShown, StringComparison.Ordinal);
            AssertNoSecretLogged(first, first.Browser.Code, query["nonce"]);
        }

        using var second = On(backend, "device-b");
        Start(second);
        second.Game.Host.Press(InitialLayout.Names.LoginFacebook);
        Until(second, () => second.Game.Active is ScreenNames.Story or ScreenNames.Town || PanelShown(second), "the game after the social login");

        Assert.False(PanelShown(second), PanelShown(second) ? second.Game.Host.Text(ErrorPanel.Names.Message) : null);
        var session = second.Game.Context.SessionManagement;
        Assert.Equal(account, session.playerAccountId);
        Assert.Equal(second.Client.EntityKey?.Id, session.entityId);
        AssertNoSecretLogged(second, second.Browser.Code);
    }

    [Fact]
    public async Task A_logged_in_guest_links_the_social_account_from_the_account_screen()
    {
        using var backend = new TempFolder();
        Idp.Subject = "ines";
        using var d = On(backend, "device-i");
        d.Game.Context.Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationGuest);
        d.Game.Engine.Scenes.Load(ScreenNames.Initial);
        Until(d, () => d.Game.Active is ScreenNames.Story or ScreenNames.Town, "the game as a guest");
        d.Game.Context.SceneSwitcher.LoadScene(ScreenNames.Account);
        Until(d, () => d.Game.Active == ScreenNames.Account && d.Game.Host.CanPress(AccountLayout.Names.FacebookLogin), "the account screen");

        d.Game.Host.Press(AccountLayout.Names.FacebookLogin);
        Until(d, () => d.Facebook.LoginStatus != FacebookLogin.Undefined && !d.Game.Host.Find(AccountLayout.Names.FacebookWait)!.Visible, "the link");

        Assert.Equal(FacebookLogin.Ok, d.Facebook.LoginStatus);
        Assert.Equal(1, d.Game.Context.Prefs.GetInt(PrefStore.FacebookAccountLinked));
        Assert.Equal("Playing on this device, linked to your Facebook account.", d.Game.Host.Text(AccountLayout.Names.LoggedText));
        var linked = await d.Backend.Service.Store.FindAccountBySocialAsync(Idp.Issuer, "ines");
        Assert.Equal(d.Game.Context.SessionManagement.playerAccountId, linked?.AccountId);
        AssertNoSecretLogged(d, d.Browser.Code);
    }

    public static TheoryData<string> Quitters => ["presses Cancel while the browser is open", "says no at the provider"];

    [Theory, MemberData(nameof(Quitters))]
    public void A_player_who_gives_up_the_social_login_is_offered_the_choice_again_and_loses_nothing(string how)
    {
        using var backend = new TempFolder();
        using var d = On(backend, "device-c");
        var cancels = how.StartsWith("presses", StringComparison.Ordinal);
        d.Browser.FollowLinks = !cancels;
        Idp.Deny = !cancels;
        try
        {
            Start(d);
            d.Game.Host.Press(InitialLayout.Names.LinkFacebook);
            if (cancels)
            {
                Until(d, () => d.Browser.Opened.Count == 1, "the browser");
                // the game goes on drawing while it waits: the wait and its way out are on screen
                d.Game.Host.RunSeconds(2f);
                Assert.True(d.Initial.SocialWaitShown);
                Assert.Equal(InitialController.BrowserHint, d.Game.Host.Text(InitialLayout.Names.SocialHint));
                d.Game.Host.Press(InitialLayout.Names.CancelLogin);
            }
            Until(d, () => d.Initial.LoginChoiceShown, "the login choice again");

            Assert.Equal(FacebookLogin.CancelledMessage, d.Game.Host.Text(InitialLayout.Names.LoginMessage));
            Assert.False(PanelShown(d));
            Assert.False(d.Initial.SocialWaitShown);
            Assert.Equal(1, d.Game.Context.Prefs.GetInt(PrefStore.AlreadyAccessed));
            Assert.False(d.Game.Context.Prefs.HasKey(PrefStore.FacebookAccountLinked));
        }
        finally
        {
            Idp.Deny = false;
        }
        // and it works the next time
        d.Browser.FollowLinks = true;
        d.Game.Host.Press(InitialLayout.Names.LinkFacebook);
        Until(d, () => d.Game.Active is ScreenNames.Story or ScreenNames.Town, "the game after linking");
        Assert.Equal(1, d.Game.Context.Prefs.GetInt(PrefStore.FacebookAccountLinked));
    }

    public static TheoryData<string> Silences => ["the player never comes back from the browser", "the provider takes the call and never answers"];

    [Theory, MemberData(nameof(Silences))]
    public void A_social_login_nobody_answers_ends_at_its_limit_with_a_message_while_the_screen_goes_on(string what)
    {
        using var backend = new TempFolder();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var issuer = what.StartsWith("the provider", StringComparison.Ordinal)
            ? "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/"
            : null;
        _ = AcceptForeverAsync(silent, held);
        using var d = On(backend, "device-s", issuer);
        d.Browser.FollowLinks = false;
        d.ProviderSilent = issuer is not null;
        d.Game.Context.Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationFacebook);
        d.Game.Engine.Scenes.Load(ScreenNames.Initial);
        Until(d, () => d.Game.Active == ScreenNames.Initial && d.Facebook.WaitingForPlayer, "the social login's wait");

        var frames = d.Game.Engine.Clock.FrameCount;
        d.Game.Host.RunSeconds(FacebookLogin.PlayerLimitSeconds - 1);
        Assert.False(PanelShown(d));
        Assert.True(d.Game.Host.CanPress(InitialLayout.Names.CancelLogin));
        Until(d, () => PanelShown(d), "the time-out");

        Assert.True(d.Game.Engine.Clock.FrameCount - frames > 60 * 100, "the screen stood still while it waited");
        Assert.Equal("Error trying to recover an existing account: " + FacebookLogin.TimedOutMessage + ". Try entering as guest instead.",
            d.Game.Host.Text(ErrorPanel.Names.Message));
        Assert.True(d.Game.Host.Find(ErrorPanel.Names.Retry)!.Visible);
        foreach (var client in held) client.Dispose();
    }

    private static async Task AcceptForeverAsync(TcpListener listener, List<TcpClient> held)
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                lock (held) held.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // the test is over
        }
    }
}
