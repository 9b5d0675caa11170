/*
 * Drives the start-up screen against a scripted backend, from the device or e-mail login through
 * title data, account info, files and statistics to the first chapter or the town. Each test
 * builds a game with Game, prepares preferences, a save or backend answers, calls Start and then
 * runs frames, since Start itself runs none. Failures are checked through AssertErrorPanel, which
 * expects the player to be still on the initial screen. The last tests check GameVersion directly,
 * the comparison the version gate needs.
 */
using Marchhold.Backend;
using Marchhold.Engine.Ui;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Online;

/// <summary>Counts the adverts service's initialisations.</summary>
internal sealed class CountingAdverts : IAdvertisingService
{
    /// <summary>
    /// Keeps each call in order with its arguments, so comparing the whole list also catches a
    /// second initialisation.
    /// </summary>
    public List<(string GameId, bool TestMode)> Initialized { get; } = [];
    public void Initialize(string gameId, bool testMode) => Initialized.Add((gameId, testMode));
    public bool IsReady(string placementId) => false;
    /// <summary>
    /// Reports failure at once, inside the call, so no test has to wait for an advert.
    /// </summary>
    public void Show(string placementId, Action<AdvertResult> finished) => finished(AdvertResult.Failed);
}

public sealed class StartUpFlowTests
{
    /// <summary>
    /// Puts the counting adverts in place before the screens are registered; the first-start test
    /// casts the service back to read its list.
    /// </summary>
    private static TestGame Game(TempFolder? folder = null)
    {
        var game = new TestGame(folder);
        game.Context.Adverts = new CountingAdverts();
        game.RegisterScreens();
        return game;
    }

    private static void Start(TestGame game) => Assert.True(game.Engine.Scenes.Load(ScreenNames.Initial));

    /// <summary>
    /// Writes a local save and the preferences of a guest who has played before. Chapter 3 takes
    /// the player to the town instead of the first chapter. The edit runs after the chapter is set,
    /// so it can override it.
    /// </summary>
    private static void ReturningPlayer(TestGame game, Action<GameData>? edit = null)
    {
        ScreenFixture.WriteSave(game.Context, g =>
        {
            g.CurrentChapter = 3;
            edit?.Invoke(g);
        }, null);
        game.Context.Prefs.SetInt(PrefStore.AlreadyAccessed, 1);
        game.Context.Prefs.SetString(PrefStore.AuthenticationType, PrefStore.AuthenticationGuest);
    }

    /// <summary>
    /// Expects exactly one of the three buttons: with "Retry", the retry button must be visible and
    /// both Accept and Exit hidden.
    /// </summary>
    private static void AssertErrorPanel(TestGame game, string message, string button, string title = InitialController.ConnectionTitle)
    {
        Assert.True(game.Host.Find(ErrorPanel.Names.Panel)!.Visible, "the error panel is not shown");
        Assert.Equal(message, game.Host.Text(ErrorPanel.Names.Message));
        // the title says which kind of trouble it is: an outdated game is no connection problem
        Assert.Equal(title, game.Host.Text(ErrorPanel.Names.Title));
        foreach (var (name, label) in new[] { (ErrorPanel.Names.Retry, "Retry"), (ErrorPanel.Names.Accept, "Accept"), (ErrorPanel.Names.Exit, "Exit") })
            Assert.Equal(label == button, game.Host.Find(name)!.Visible);
        Assert.Equal(ScreenNames.Initial, game.Active);
    }

    [Fact]
    public void A_first_start_logs_in_with_the_device_generates_the_save_and_opens_the_first_chapter()
    {
        using var game = Game();
        Start(game);
        game.Host.RunUntil(() => game.Active == ScreenNames.Story, 4f, "the first chapter");

        // Distinct keeps the first occurrence of each call in order, so repeated calls and other
        // operations don't matter, but the order in which the five steps first run does.
        Assert.Equal([BackendApi.LoginWithDevice, BackendApi.GetTitleData, BackendApi.GetAccountInfo, BackendApi.GetFiles, BackendApi.GetStatistics],
            game.Backend.Calls.Where(c => c is BackendApi.LoginWithDevice or BackendApi.GetTitleData or BackendApi.GetAccountInfo or BackendApi.GetFiles
                or BackendApi.GetStatistics).Distinct());
        Assert.Contains(game.Log.Lines, l => l.Line == "alldata.fun file not found in the cloud. Generating a new one.");
        Assert.Equal(1000, game.Context.SaveSystem.LoadPlayer().Trophies);
        Assert.Equal(1, game.Context.Prefs.GetInt(PrefStore.AlreadyAccessed));
        Assert.Equal("Guest", game.Context.Prefs.GetString(PrefStore.AuthenticationType));
        // a new player's adverts are ready too
        Assert.Equal([(game.Context.AdvertGameId, false)], ((CountingAdverts)game.Context.Adverts).Initialized);
        Assert.Equal(ScriptedBackend.PlayerAccount, game.Context.SessionManagement.playerAccountId);
        game.ReadTheFirstChapter();
    }

    [Fact]
    public void A_returning_guest_keeps_the_local_save_and_takes_the_trophies_the_backend_counted()
    {
        using var game = Game();
        ReturningPlayer(game, g => g.Trophies = 1000);
        game.Backend.AnswerStartUp(trophies: 1234);
        Start(game);
        game.Host.RunUntil(() => game.Active == ScreenNames.Town, 3f, "the town");

        // The files are not fetched for this player, so the save written above stays the one in
        // use.
        Assert.DoesNotContain(BackendApi.GetFiles, game.Backend.Calls);
        Assert.Equal(1234, game.Context.SaveSystem.LoadPlayer().Trophies);
        // Reads the bytes on disk as well, so the change from 1000 to 1234 must have been saved
        // and not only held in memory.
        Assert.Equal(1234, SaveReader.Read(File.ReadAllBytes(game.Context.SaveSystem.FilePath)).PlayerData!.Trophies);
    }

    [Fact]
    public void A_returning_e_mail_player_stays_on_the_e_mail_account()
    {
        using var game = Game();
        ReturningPlayer(game);
        // The login type stays at guest from ReturningPlayer; the stored address and password are
        // what lead to the e-mail login.
        game.Context.Prefs.SetString(PrefStore.Email, "alba@example.com");
        game.Context.Prefs.SetString(PrefStore.Password, "secret-words");
        Start(game);
        game.Host.RunUntil(() => game.Active == ScreenNames.Town, 3f, "the town");

        Assert.Contains(BackendApi.LoginWithEmail, game.Backend.Calls);
        Assert.DoesNotContain(BackendApi.LoginWithDevice, game.Backend.Calls);
    }

    [Fact]
    public void Without_a_network_only_the_connection_message_shows_and_no_login_is_tried()
    {
        using var game = Game();
        // Replaced before Start, so the screen finds the network down from its first frame.
        game.Context.Network = new Offline();
        Start(game);
        game.Host.RunSeconds(1f);

        AssertErrorPanel(game, InitialController.NoConnection, "Retry", InitialController.OfflineTitle);
        Assert.DoesNotContain(BackendApi.LoginWithDevice, game.Backend.Calls);
    }

    private sealed class Offline : INetworkStatus
    {
        public bool IsOnline => false;
    }

    /// <summary>
    /// Pairs each of the five backend steps with a refusal and a hang. A refusal shows the step's
    /// own prefix followed by the backend's text, except for the files, which show a fixed message;
    /// a hang shows the step's timeout message.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { BackendApi.LoginWithDevice, "refuse", "There was an error trying to log in: The backend is down" },
        { BackendApi.LoginWithDevice, "hang", InitialController.LoginTimeout },
        { BackendApi.GetTitleData, "refuse", "Error while checking game version: The backend is down" },
        { BackendApi.GetTitleData, "hang", InitialController.VersionTimeout },
        { BackendApi.GetAccountInfo, "refuse", "Error while retrieving account info: The backend is down" },
        { BackendApi.GetAccountInfo, "hang", InitialController.AccountTimeout },
        { BackendApi.GetStatistics, "refuse", "Error while loading stats: The backend is down" },
        { BackendApi.GetStatistics, "hang", InitialController.StatsTimeout },
        { BackendApi.GetFiles, "refuse", InitialController.CloudError },
        { BackendApi.GetFiles, "hang", InitialController.CloudTimeout },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Each_step_stops_on_its_own_message_within_its_limit_and_retry_starts_again(string operation, string how, string message)
    {
        using var game = Game();
        if (how == "hang") game.Backend.Hang(operation);
        else game.Backend.Refuse(operation, BackendErrorCode.Unknown, "The backend is down");
        Start(game);
        // A hanging call must show nothing after 29 seconds and its message by 31, which places
        // the limit between the two. A refusal gets only the two seconds below.
        if (how == "hang")
        {
            game.Host.RunSeconds(29f);
            Assert.False(game.Host.Find(ErrorPanel.Names.Panel)!.Visible, "the panel came before the limit");
        }
        game.Host.RunSeconds(2f);
        AssertErrorPanel(game, message, "Retry", operation == BackendApi.LoginWithDevice ? InitialController.LoginTitle : InitialController.ConnectionTitle);

        // the backend is back: "Retry" starts the screen again and this time gets in
        game.Backend.AnswerStartUp();
        game.Host.Press(ErrorPanel.Names.Retry);
        // a new player's save: the first chapter comes first
        game.Host.RunUntil(() => game.Active == ScreenNames.Story, 5f, "the first chapter after the retry");
    }

    /// <summary>
    /// A null message marks the row that is let in. 999.0.0 is above the game's version and offers
    /// only Exit, as retrying can't help; a missing or unreadable minimum stops the player too, but
    /// with Retry.
    /// </summary>
    [Theory]
    [InlineData("999.0.0", InitialController.Outdated, "Exit", InitialController.UpdateTitle)]
    [InlineData("", InitialController.NoMinimumVersion, "Retry", InitialController.ConnectionTitle)]
    [InlineData("not a version", InitialController.NoMinimumVersion, "Retry", InitialController.ConnectionTitle)]
    [InlineData("0.0", null, null, null)]
    public void The_version_gate_lets_in_only_a_version_at_least_the_minimum(string minimum, string? message, string? button, string? title)
    {
        using var game = Game();
        game.Backend.AnswerStartUp(minimumVersion: minimum);
        // For the empty row the answer is replaced by title data with no entries, so the minimum
        // is missing altogether, not present with an empty value.
        if (minimum.Length == 0)
            game.Backend.Answer<GetTitleDataRequest, TitleDataResult>(BackendApi.GetTitleData, _ => new TitleDataResult(new Dictionary<string, string>()));
        Start(game);
        game.Host.RunSeconds(2f);
        if (message is null)
        {
            game.ReadTheFirstChapter();
            return;
        }
        AssertErrorPanel(game, message, button!, title!);
        // The gate comes before the account step, so a stopped player's account info is never
        // requested.
        Assert.DoesNotContain(BackendApi.GetAccountInfo, game.Backend.Calls);
    }

    /// <summary>
    /// Parts compare as numbers: 1.10.0 is newer than 1.9.5 because 10 is above 9, although it
    /// would sort first as text. 1.2 counts as 1.2.0 and so is older than 1.2.1, while 1.2.3-beta
    /// equals 1.2.3.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.5", false)]
    [InlineData("1.9.9", "1.10.0", true)]
    [InlineData("2.0.0", "1.5.0", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2", "1.2.1", true)]
    [InlineData("1.2.3-beta", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4-rc1", true)]
    public void Versions_compare_major_first_with_missing_parts_as_zero_and_suffixes_ignored(string game, string minimum, bool outdated)
    {
        Assert.True(GameVersion.TryParse(game, out var ours));
        Assert.True(GameVersion.TryParse(minimum, out var least));
        // Strictly less, so a game at exactly the minimum is not outdated.
        Assert.Equal(outdated, ours < least);
    }

    /// <summary>
    /// A leading dot is refused even with digits after it, and null gives false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("beta")]
    [InlineData(".1.2")]
    [InlineData(null)]
    public void Text_that_does_not_start_with_a_number_is_no_version(string? text) => Assert.False(GameVersion.TryParse(text, out _));

}
