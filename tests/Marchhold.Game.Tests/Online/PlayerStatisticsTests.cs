/*
 * Checks how PlayerStatistics turns a stored record into published numbers, spaces out its
 * requests, and takes rankings, news and rewards from the backend's replies. The tests share a
 * TestGame whose backend records the calls made to it, and a clock that is no more than the
 * _seconds field. A test moves that clock on and counts calls to tell a new request from a cached
 * answer. Replies take effect when Answered drains the main thread, so what a reply changes is
 * checked after it.
 */
using Marchhold.Backend;
using Marchhold.Game.Online;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Online;

public sealed class PlayerStatisticsTests : IDisposable
{
    private readonly TestGame _game = new();
    /// <summary>
    /// The lambda given to PlayerStatistics reads this field, so adding to it lets time pass
    /// without waiting.
    /// </summary>
    private double _seconds = 100;
    private readonly PlayerStatistics _stats;

    public PlayerStatisticsTests()
    {
        _game.Context.Backend.LoginWithDevice("device-1", true, _ => { }, _ => { });
        _game.Host.RunFrames(1);
        ScreenFixture.WriteSave(_game.Context, null, null);
        _stats = new PlayerStatistics(_game.Context.Backend, _game.Context.SaveSystem, _game.Log, () => _seconds);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Counts from the constructor on, so a test that cares about later requests compares with a
    /// count it took earlier.
    /// </summary>
    private int CallsOf(string operation) => _game.Backend.Calls.Count(c => c == operation);

    /// <summary>Runs the completions of what was asked, and of what they asked in turn.</summary>
    private void Answered()
    {
        for (var i = 0; i < 4; i++) _game.Engine.MainThread.Drain();
    }

    private static Troop Troop(int id, int level, int rarity) => new() { Id = id, TroopType = "Spearman", Level = level, Rarity = rarity };

    // a new player's record: the four levels at 1, the 14 equipment levels at 1, chapter 1, 100 inhabitants
    public static TheoryData<string, int, int, int, int> Records() => new()
    {
        { "a new player", 0, 0, 15, 1000 },
        { "negative trophies", 0, 0, 15, 0 },
        { "levels 5, 3, 2 and 4", 10, 0, 25, 1000 },
        { "two troops", 0, 29, 44, 1000 },
        { "resources three million less one", 0, 0, 17, 1000 },
        { "resources three million", 0, 0, 18, 1000 },
        { "every resource at the top", 0, 0, 15 + 12_884, 1000 },
        { "the blacksmith's own level", 0, 0, 15, 1000 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_published_statistics_follow_the_stored_record(string record, int levels, int power, int overall, int battles)
    {
        var player = new PlayerData();
        ArmyData? army = null;
        // "a new player" has no case and is checked with the defaults. A new record needs a case
        // here, or it is checked as a new player too.
        switch (record)
        {
            case "negative trophies": player.Trophies = -40; break;
            // Each level counts from 1, so these give 4 + 2 + 1 + 3 = 10, and the same 10 lifts
            // overall from 15 to 25.
            case "levels 5, 3, 2 and 4": (player.LevelEnemies, player.LevelBandits, player.LevelMonsters, player.LevelMagic) = (5, 3, 2, 4); break;
            case "two troops":
                // Without an army the power is 0. The 29 of these two troops is also added to
                // overall: 15 + 29 = 44.
                army = new ArmyData();
                army.Troops[0] = Troop(0, 3, 0);
                army.Troops[1] = Troop(1, 2, 4);
                break;
            // The 100 inhabitants count as a resource: 2,999,899 + 100 is one short of three
            // million, so only two full millions are added to 15. One more gold makes it 18.
            case "resources three million less one": player.Gold = 2_999_899; break;
            case "resources three million": player.Gold = 2_999_900; break;
            case "every resource at the top":
                // Six times 2,147,483,647 is 12,884,901,882, which gives 12,884 full millions. The
                // sum does not fit an int, so it has to be made in a wider type.
                player.Gold = player.Wood = player.Food = player.Population = player.Iron = player.Crystals = int.MaxValue;
                break;
            case "the blacksmith's own level": player.BlacksmithLevel = 50; break;
        }
        Assert.Equal(new PublishedStatistics(levels, power, overall, battles), PublishedStatistics.Of(player, army));
    }

    [Fact]
    public void Statistics_go_out_at_most_every_thirty_seconds_unless_forced()
    {
        var sent = new List<bool>();
        // Seconds after the first sending. Exactly 30 is enough to send again; the forced one at
        // 31 goes out one second after the last, and 35 is then too early.
        foreach (var (at, forced) in new[] { (0.0, false), (10.0, false), (30.0, false), (31.0, true), (35.0, false) })
        {
            _seconds = 100 + at;
            sent.Add(_stats.StartCloudUpdatePlayerStats(forced));
        }
        Assert.Equal([true, false, true, true, false], sent);
        Assert.Equal(3, CallsOf(BackendApi.ExecuteScript));
        Assert.Contains("Stats not updated, only 10 since last update", _game.Log.InfoLines);
    }

    [Fact]
    public void A_ranking_is_asked_again_only_after_six_hundred_seconds_and_any_other_name_reads_the_tournament()
    {
        _game.Backend.Answer<GetLeaderboardRequest, LeaderboardResult>(BackendApi.GetLeaderboard, r =>
            new LeaderboardResult([new LeaderboardEntry("rival", "Rival", 0, 50)], 1, null));
        var power = _stats.ReadRanking("power");
        Answered();
        Assert.True(power.Updated && !power.Cached);
        var asked = CallsOf(BackendApi.GetLeaderboard);

        _seconds += 599;
        // At 599 seconds the same object comes back, now marked as cached, and no request is made.
        Assert.Same(power, _stats.ReadRanking("power"));
        Assert.True(power.Updated && power.Cached);
        Assert.Equal(asked, CallsOf(BackendApi.GetLeaderboard));
        // one ranking's answer leaves the others' flags alone
        Assert.False(_stats.ReadRanking("levels").Updated);
        Assert.True(power.Updated);

        _seconds += 2;
        _stats.ReadRanking("power");
        Assert.False(power.Cached);
        // One request for "levels" and one for "power", which is 601 seconds old by now.
        Assert.Equal(asked + 2, CallsOf(BackendApi.GetLeaderboard));

        Assert.Equal("battles", _stats.ReadRanking("anything").Stat);
    }

    [Fact]
    public void A_news_item_received_twice_keeps_its_first_copy()
    {
        var first = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // One reply for each expected request; a third request would find the queue empty and
        // throw.
        var replies = new Queue<TitleNewsItem[]>([
            [new("n1", first, "First title", "First body")],
            [new("n1", first, "Changed title", "Changed body"), new("n2", first.AddDays(1), "Second", "Body")],
        ]);
        _game.Backend.Answer<GetTitleNewsRequest, TitleNewsResult>(BackendApi.GetTitleNews, _ => new TitleNewsResult(replies.Dequeue()));
        _stats.ReadTitleNews();
        Answered();
        _seconds += 300;
        _stats.ReadTitleNews(); // cached: not asked
        // 601 seconds after the first request, since the cached read in between does not restart
        // the wait.
        _seconds += 301;
        _stats.ReadTitleNews();
        Answered();
        Assert.Equal(["n1 First title", "n2 Second"], _stats.ReadTitleNews().Select(n => n.NewsId + " " + n.Title));
        Assert.Equal(2, CallsOf(BackendApi.GetTitleNews));
    }

    [Fact]
    public void The_rewards_read_takes_the_servers_trophies_and_the_amounts_pending()
    {
        // "battles" becomes the trophies, both in ServerTrophies and in the stored player. The
        // entry with an empty name must not disturb the others.
        _game.Backend.Answer<GetStatisticsRequest, StatisticsResult>(BackendApi.GetStatistics, _ => new StatisticsResult(
            [new StatisticValue("battles", 777, 1), new StatisticValue("RewardCoins", 500, 1), new StatisticValue("RewardCrystals", 3, 1), new StatisticValue("", 9, 1)]));
        _stats.GetRewardsInfo();
        Answered();
        Assert.True(_stats.rewardsInfoRetrieved);
        Assert.Equal((500, 3, 777), (_stats.rewardsInfoGoldAmount, _stats.rewardsInfoCrystalsAmount, _stats.ServerTrophies));
        Assert.Equal(777, _game.Context.SaveSystem.LoadPlayer().Trophies);
    }
}
