/*
 * Opens the rankings on a backend with scripted answers and checks the tabs, the messages and what
 * is written to the save. The constructor registers the answers first, then logs in and fetches
 * the server time, because the tournament's countdown is worked out from it. After a screen opens
 * or a tab is clicked, `Settled` runs the game until the waiting sign is gone, and only then are
 * the rows read. One test uses a second game without the login to see the offline message.
 */
using Marchhold.Backend;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

/// <summary>The leaderboard screen against a scripted backend that is logged in and answers at once.</summary>
public sealed class LeaderboardTests : IDisposable
{
    private static readonly DateTimeOffset ServerNow = new(2030, 3, 4, 10, 0, 0, TimeSpan.Zero);
    private readonly TestGame _game = new();
    /// <summary>
    /// The scripted answers read this field at each request, so changing it alters the next answer
    /// but not a ranking already cached.
    /// </summary>
    private int _ownTrophies = 1234;

    public LeaderboardTests()
    {
        // 2 days, 5 hours, 3 minutes and 30 seconds ahead; the countdown shows "2d 5h 3m", leaving
        // the seconds out.
        var reset = ServerNow + new TimeSpan(2, 5, 3, 30);
        _game.Backend.Answer<EmptyRequest, ServerTimeResult>(BackendApi.GetServerTime, _ => new ServerTimeResult(ServerNow));
        _game.Backend.Answer<GetLeaderboardRequest, LeaderboardResult>(BackendApi.GetLeaderboard, r =>
            new LeaderboardResult([new LeaderboardEntry("rival", "Rival", 0, 2000), new LeaderboardEntry(ScriptedBackend.PlayerAccount, "Keeper", 1, _ownTrophies)], 1,
                r.StatisticName == "battles" ? reset : null));
        _game.Backend.Answer<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(BackendApi.GetLeaderboardAroundPlayer, _ =>
            new LeaderboardResult([new LeaderboardEntry(ScriptedBackend.PlayerAccount, "Keeper", 1, _ownTrophies)], 1, null));
        _game.Context.Backend.LoginWithDevice("device-1", true, _ => { }, _ => { });
        _game.Context.ServerTime.GetUpdatedServerTime();
        _game.Host.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    private LeaderboardController Open()
    {
        // The saved 1000 differs from the backend's 1234, so a test can tell which of the two
        // numbers it finds afterwards.
        _game.OpenScreen(ScreenNames.Leaderboard, d => d.Trophies = 1000);
        return Settled((LeaderboardController)_game.Context.OpenController!);
    }

    private LeaderboardController Settled(LeaderboardController board)
    {
        // The wait is bounded, so a ranking that never arrives fails with this message instead of
        // hanging.
        _game.Host.RunUntil(() => !board.Layout.Wait.Visible, 3, "the ranking is filled");
        return board;
    }

    public static TheoryData<string, string> Rankings() => new()
    {
        { "battles", "Tournament finishes in: 2d 5h 3m " },
        { "overall", LeaderboardController.OverallInfo },
        { "levels", LeaderboardController.LevelsInfo },
        { "power", LeaderboardController.PowerInfo },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void A_ranking_makes_only_its_own_tab_unclickable_and_shows_its_message(string stat, string message)
    {
        var board = Open();
        board.ClickRankingType(stat);
        Settled(board);
        // The chosen tab is the one that cannot be clicked; the other three must stay clickable.
        foreach (var (name, tab) in board.Layout.Tabs) Assert.Equal(name != stat, tab.Interactable);
        Assert.Equal(stat == "battles", board.Layout.TournamentButton.Visible);
        Assert.Equal(message, board.Layout.InfoMessage.Text);
        Assert.Equal(("Rival", "2000"), (board.Layout.Rows[0].Name.Text, board.Layout.Rows[0].Score.Text));
        Assert.Equal("Keeper", board.Layout.PlayerRow.Name.Text);

        // any other name is none of the four rankings: no tab changes and nothing is read
        var calls = _game.Backend.Calls.Count;
        board.ClickRankingType("anything");
        // The tab chosen before is still the blocked one, and the unchanged call count shows that
        // no request went out.
        Assert.False(board.Layout.Tabs[stat].Interactable);
        Assert.False(board.Layout.Wait.Visible);
        Assert.Equal(calls, _game.Backend.Calls.Count);
    }

    [Fact]
    public void Without_a_connection_every_tab_says_the_rankings_need_one()
    {
        // This game never logs in, so each click has to end in the offline message, even on the
        // tab that is already chosen.
        using var offline = new TestGame();
        offline.OpenScreen(ScreenNames.Leaderboard);
        var board = (LeaderboardController)offline.Context.OpenController!;
        foreach (var stat in new[] { "overall", "battles", "levels", "power" })
        {
            board.ClickRankingType(stat);
            offline.Host.RunFrames(1);
            Assert.Equal(LeaderboardController.OfflineInfo, board.Layout.InfoMessage.Text);
        }
    }

    [Fact]
    public void The_trophies_are_taken_from_a_tournament_ranking_just_received_never_from_a_cached_one()
    {
        Open();
        // Opening the screen received a fresh tournament ranking, and its 1234 replaced the 1000
        // in the save.
        Assert.Equal(1234, _game.Context.SaveSystem.LoadPlayer().Trophies);

        // a battle since: the player's count moved on, the cached ranking (under 600 s old) has not
        var player = _game.Context.SaveSystem.LoadPlayer();
        player.Trophies = 1300;
        _game.Context.SaveSystem.SavePlayer(player);
        _ownTrophies = 1300;
        // The scene is loaded directly because `Open` would write 1000 trophies into the save
        // again.
        _game.Engine.Scenes.Load(ScreenNames.Leaderboard);
        var board = Settled((LeaderboardController)_game.Context.OpenController!);
        // The backend would now answer 1300, so a row of 1234 proves that the cached ranking was
        // used. The save must keep 1300 and not fall back to that older number.
        Assert.Equal("1234", board.Layout.PlayerRow.Score.Text);
        Assert.Equal(1300, _game.Context.SaveSystem.LoadPlayer().Trophies);
    }
}
