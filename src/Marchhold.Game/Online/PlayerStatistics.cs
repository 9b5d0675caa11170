using System.Globalization;
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>The four statistics the game publishes, computed from the stored record and the current army.</summary>
public readonly record struct PublishedStatistics(int levels, int power, int overall, int battles)
{
    public static PublishedStatistics Of(PlayerData player, ArmyData? army)
    {
        ArgumentNullException.ThrowIfNull(player);
        long levels = (long)player.LevelBandits + player.LevelMagic + player.LevelEnemies + player.LevelMonsters - 4;
        long power = PlayerStatistics.CalculateArmyPower(army);
        long equipment = (long)player.ArmorLevel + player.ArrowsLevel + player.BeastAgilityLevel + player.BeastAttackLevel
            + player.BeastDefenceLevel + player.DefensiveSpellsLevel + player.HorsesLevel + player.LongbowsLevel + player.MagicWandsLevel
            + player.OffensiveSpellsLevel + player.RobesLevel + player.SpearsLevel + player.SupportSpellsLevel + player.SwordsLevel;
        // six resources near their top would pass what an int holds: summed in 64 bits
        long resources = (long)player.Gold + player.Wood + player.Food + player.Population + player.Iron + player.Crystals;
        var overall = levels + power + player.CurrentChapter + equipment + resources / 1_000_000;
        return new PublishedStatistics(Clamp(levels), Clamp(power), Clamp(overall), Math.Max(0, player.Trophies));
    }

    private static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
}

/// <summary>One ranking as last received: the top entries in the backend's order and the player's own entry.</summary>
public sealed class Ranking(string stat)
{
    public string Stat { get; } = stat;
    public IReadOnlyList<LeaderboardEntry> Entries { get; internal set; } = [];
    public LeaderboardEntry? Own { get; internal set; }

    /// <summary>The latest request for this ranking has been answered (each ranking has its own flag).</summary>
    public bool Updated { get; internal set; }
    public bool Error { get; internal set; }

    /// <summary>The last read was answered from the cache (up to 600 s old) rather than asked of the backend.</summary>
    public bool Cached { get; internal set; }
    internal double? ReceivedAt { get; set; }
    internal int Request { get; set; }
}

/// <summary>
/// The statistics side of the backend: the published statistics, the leaderboards, the tournament rewards, the
/// title data and the news. Calls return at once and report through flags; a reply to a request that a newer one
/// replaced is dropped.
/// </summary>
public sealed class PlayerStatistics
{
    public const int INITIAL_TROPHIES_FOR_NEW_PLAYER = 1000;
    public const int SECONDS_UPDATE_PLAYER_STATS = 30;
    public const int SECONDS_REFRESH_LEADERBOARD = 600;
    public const int SECONDS_REFRESH_NEWS = 600;

    /// <summary>The four rankings, by the name of their statistic.</summary>
    public static readonly IReadOnlyList<string> RankingNames = ["battles", "overall", "levels", "power"];

    private readonly IBackendClient _client;
    private readonly SaveSystem _saves;
    private readonly ILog _log;
    private readonly Func<double> _seconds;
    private readonly Dictionary<string, Ranking> _rankings = new(StringComparer.Ordinal);
    private double? _statsSentAt;
    private double? _newsAt;
    private int _rewardsRequest, _claimRequest, _titleRequest, _statsRequest, _loadStatsRequest;

    /// <param name="monotonicSeconds">Run time that never goes back: the caches' ages.</param>
    public PlayerStatistics(IBackendClient client, SaveSystem saves, ILog log, Func<double> monotonicSeconds)
    {
        _client = client;
        _saves = saves;
        _log = log;
        _seconds = monotonicSeconds;
        foreach (var name in RankingNames) _rankings[name] = new Ranking(name);
    }

    public string? ErrorMessage { get; private set; }
    public bool statsUpdatedInitially { get; private set; }
    public bool statsUpdateFinished { get; private set; }
    public bool statsUpdateError { get; private set; }

    /// <summary>The army power: the sum of level × level × (rarity + 1) over the troops; 0 for none.</summary>
    public static int CalculateArmyPower(ArmyData? army)
    {
        if (army is null) return 0;
        long sum = 0;
        foreach (var t in army.Troops.Values) sum += (long)t.Level * t.Level * (t.Rarity + 1);
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>Publishes the four statistics through "UpdatePlayerStats", at most every 30 s unless forced.</summary>
    public bool StartCloudUpdatePlayerStats(bool forceUpdate = false)
    {
        if (!_client.IsLoggedIn) return false;
        var now = _seconds();
        if (!forceUpdate && statsUpdatedInitially && _statsSentAt is { } sent && now - sent < SECONDS_UPDATE_PLAYER_STATS)
        {
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"Stats not updated, only {(int)(now - sent)} since last update"));
            return false;
        }
        statsUpdatedInitially = true;
        _statsSentAt = now;
        var stats = PublishedStatistics.Of(_saves.LoadPlayer(), _saves.LoadArmy());
        var token = ++_statsRequest;
        statsUpdateFinished = statsUpdateError = false;
        _client.ExecuteScript("UpdatePlayerStats", JsonSerializer.SerializeToElement(stats), null,
            reply =>
            {
                if (token != _statsRequest) return;
                statsUpdateFinished = true;
                if (reply.FunctionResult is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty("messageValue", out var m)) _log.Info(m.GetString() ?? "");
                UpdateTournamentRanking();
            },
            error =>
            {
                if (token != _statsRequest) return;
                statsUpdateFinished = statsUpdateError = true;
                Failed(error);
            });
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"Stats updated. Levels: {stats.levels}, power: {stats.power}, overall: {stats.overall}"));
        return true;
    }

    /// <summary>The ranking of a statistic ("battles" for any other text), asked again when older than 600 s or forced.</summary>
    public Ranking ReadRanking(string stat, bool forceUpdate = false)
    {
        var ranking = _rankings.TryGetValue(stat ?? "", out var r) ? r : _rankings["battles"];
        if (!_client.IsLoggedIn) return ranking;
        if (!forceUpdate && ranking.Entries.Count > 0 && ranking.ReceivedAt is { } at && _seconds() - at < SECONDS_REFRESH_LEADERBOARD)
        {
            _log.Info("Returning cached ranking for " + ranking.Stat);
            ranking.Updated = ranking.Cached = true;
            ranking.Error = false;
            return ranking;
        }
        var token = ++ranking.Request;
        ranking.Updated = ranking.Error = ranking.Cached = false;
        _client.GetLeaderboard(ranking.Stat, 0, 100,
            top =>
            {
                if (token != ranking.Request) return;
                ranking.Entries = top.Leaderboard;
                ranking.ReceivedAt = _seconds();
                if (ranking.Stat == "battles" && top.NextReset is { } reset) nextLeaderboardReset = reset.UtcDateTime;
                _log.Info("Retrieved updated ranking for " + ranking.Stat);
                _client.GetLeaderboardAroundPlayer(ranking.Stat, 1,
                    own =>
                    {
                        if (token != ranking.Request) return;
                        ranking.Own = own.Leaderboard.Count > 0 ? own.Leaderboard[0] : null;
                        _log.Info("Retrieved updated player ranking for " + ranking.Stat + ": " + (ranking.Own?.Position.ToString(CultureInfo.InvariantCulture) ?? "none"));
                        ranking.Updated = true;
                    },
                    error => RankingFailed(ranking, token, error));
            },
            error => RankingFailed(ranking, token, error));
        return ranking;
    }

    private void RankingFailed(Ranking ranking, int token, BackendError error)
    {
        if (token != ranking.Request) return;
        ranking.Updated = ranking.Error = true;
        Failed(error);
    }

    /// <summary>The "battles" ranking asked again now (after a battle against another player, a new name).</summary>
    public Ranking UpdateTournamentRanking() => ReadRanking("battles", forceUpdate: true);

    /// <summary>The next start of the tournament, as the backend last reported it (null until then).</summary>
    public DateTime? nextLeaderboardReset { get; private set; }

    // ---- tournament rewards --------------------------------------------------------------------------------

    public bool rewardsInfoRetrieved { get; private set; }
    public bool rewardsInfoError { get; private set; }
    public int rewardsInfoGoldAmount { get; private set; }
    public int rewardsInfoCrystalsAmount { get; private set; }

    /// <summary>The trophies the backend counts, from the last statistics read (null before).</summary>
    public int? ServerTrophies { get; private set; }

    /// <summary>Reads the pending rewards and the server's trophies (which replace the stored count).</summary>
    public void GetRewardsInfo()
    {
        var token = ++_rewardsRequest;
        rewardsInfoRetrieved = rewardsInfoError = false;
        _client.GetStatistics(null,
            result =>
            {
                if (token != _rewardsRequest) return;
                TakeStatistics(result);
                rewardsInfoRetrieved = true;
            },
            error =>
            {
                if (token != _rewardsRequest) return;
                rewardsInfoError = true;
                Failed(error);
            });
    }

    public bool loadStatsFinished { get; private set; }
    public bool loadStatsError { get; private set; }

    /// <summary>The start-up's read of the statistics: the server's trophies replace the stored count.</summary>
    public void LoadStats()
    {
        var token = ++_loadStatsRequest;
        loadStatsFinished = loadStatsError = false;
        _client.GetStatistics(null,
            result =>
            {
                if (token != _loadStatsRequest) return;
                TakeStatistics(result);
                loadStatsFinished = true;
            },
            error =>
            {
                if (token != _loadStatsRequest) return;
                loadStatsFinished = loadStatsError = true;
                Failed(error);
            });
    }

    private void TakeStatistics(StatisticsResult result)
    {
        foreach (var s in result.Statistics)
        {
            switch (s.StatisticName)
            {
                case "RewardCoins": rewardsInfoGoldAmount = s.Value; break;
                case "RewardCrystals": rewardsInfoCrystalsAmount = s.Value; break;
                case "battles": ServerTrophies = s.Value; TakeTrophies(s.Value); break;
            }
        }
    }

    /// <summary>The backend's trophy count into the stored record, written when it differs.</summary>
    private void TakeTrophies(int trophies)
    {
        if (_saves.IsProvisional) return;
        var player = _saves.LoadPlayer();
        if (player.Trophies == trophies) return;
        player.Trophies = trophies;
        _saves.SavePlayer(player);
    }

    public bool markRewardsAsClaimed { get; private set; }
    public bool markRewardsAsClaimedError { get; private set; }

    /// <summary>What the server paid at the last claim (its answer, not what was shown before).</summary>
    public (int Gold, int Crystals) ClaimedAmounts { get; private set; }

    /// <summary>Claims the pending rewards; the server pays once and answers what it paid.</summary>
    public void MarkRewardsAsClaimed()
    {
        var token = ++_claimRequest;
        markRewardsAsClaimed = markRewardsAsClaimedError = false;
        _client.ExecuteScript("MarkRewardsAsClaimed", null, null,
            reply =>
            {
                if (token != _claimRequest) return;
                var r = reply.FunctionResult;
                ClaimedAmounts = (Int(r, "RewardCoins"), Int(r, "RewardCrystals"));
                rewardsInfoGoldAmount = rewardsInfoCrystalsAmount = 0;
                markRewardsAsClaimed = true;
            },
            error =>
            {
                if (token != _claimRequest) return;
                markRewardsAsClaimedError = true;
                Failed(error);
            });
    }

    private static int Int(JsonElement? e, string name) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? i : 0;

    // ---- title data and news ---------------------------------------------------------------------------------

    public IReadOnlyDictionary<string, string> titleData { get; private set; } = new Dictionary<string, string>();
    public bool titleDataRetrieved { get; private set; }
    public bool titleDataError { get; private set; }

    /// <summary>"tournamentScoringVersion" of the title data: 0 when missing or not a number.</summary>
    public int tournamentScoringVersion => titleData.TryGetValue("tournamentScoringVersion", out var v)
        && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void GetTitleData()
    {
        var token = ++_titleRequest;
        titleDataRetrieved = titleDataError = false;
        titleData = new Dictionary<string, string>();
        _client.GetTitleData(null,
            result =>
            {
                if (token != _titleRequest) return;
                titleData = result.Data;
                titleDataRetrieved = true;
            },
            error =>
            {
                if (token != _titleRequest) return;
                _log.Error("Error getting titleData: " + error.GenerateErrorReport());
                titleDataError = true;
                ErrorMessage = error.ErrorMessage;
            });
    }

    private readonly List<TitleNewsItem> _news = [];

    public bool newsRetrieved { get; private set; }

    /// <summary>The news received so far in the order received; asked again when older than 600 s.</summary>
    public IReadOnlyList<TitleNewsItem> ReadTitleNews()
    {
        if (!_client.IsLoggedIn) return _news;
        if (_newsAt is { } at && _seconds() - at < SECONDS_REFRESH_NEWS) return _news;
        _newsAt = _seconds();
        _client.GetTitleNews(20,
            result =>
            {
                // an item received twice keeps its first copy
                foreach (var item in result.News)
                    if (!_news.Exists(n => n.NewsId == item.NewsId)) _news.Add(item);
                _log.Info("Retrieved " + _news.Count.ToString(CultureInfo.InvariantCulture) + " news");
                newsRetrieved = true;
            },
            error =>
            {
                _newsAt = null;
                Failed(error);
            });
        return _news;
    }

    private void Failed(BackendError error)
    {
        _log.Error(error.GenerateErrorReport());
        ErrorMessage = error.ErrorMessage;
    }
}
