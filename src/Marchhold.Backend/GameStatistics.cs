namespace Marchhold.Backend;

/// <summary>The game's statistic names and the limits the server holds them to.</summary>
public static class GameStatistics
{
    public const string Levels = "levels";
    public const string Power = "power";
    public const string Overall = "overall";
    public const string Battles = "battles";
    public const string RewardCoins = "RewardCoins";
    public const string RewardCrystals = "RewardCrystals";

    /// <summary>Tournament battles handed out (an opponent's save fetched) and not yet reported.</summary>
    public const string PendingBattles = "PendingTournamentBattles";

    /// <summary>The tournament period whose rewards were paid into the reward statistics, plus one (0: none yet).</summary>
    public const string SettledPeriod = "TournamentSettledPeriod";

    /// <summary>Seconds from the account's creation to its last accepted statistics report.</summary>
    public const string ReportedAt = "StatisticsReportedAt";

    /// <summary>
    /// The trophies a seeded rival enters every tournament with (those it was seeded with). Only seeding writes it, so
    /// an account that holds it is a rival, and no player's account ever does.
    /// </summary>
    public const string EntryTrophies = "TournamentEntryTrophies";

    /// <summary>The four ranked statistics, written only through the server scripts.</summary>
    public static readonly IReadOnlySet<string> Ranked = new HashSet<string>(StringComparer.Ordinal) { Levels, Power, Overall, Battles };

    /// <summary>The server's own bookkeeping: never shown to players, never ranked.</summary>
    public static readonly IReadOnlySet<string> Bookkeeping = new HashSet<string>(StringComparer.Ordinal) { PendingBattles, SettledPeriod, ReportedAt, EntryTrophies };

    /// <summary>Trophies of a new account and of everyone at the start of a tournament.</summary>
    public const int InitialTrophies = 1000;

    /// <summary>Tournament battles a player may have fetched and not yet reported (a day's battles).</summary>
    public const int MostPendingBattles = 25;

    /// <summary>A battle won raises the levels by one and takes at least this long, at the fastest battle speed.</summary>
    public const int LeastSecondsPerLevel = 2;

    /// <summary>Levels of the four modes together, above their starting levels: far beyond any real player.</summary>
    public const int MostLevels = 1_000_000;

    /// <summary>20,000 troops in an army, each at level 15 and the top rarity: 20,000 × 15 × 15 × 5.</summary>
    public const int MostPower = 22_500_000;

    /// <summary>What "overall" adds beyond levels and power: the story, 14 equipment levels, resources in millions.</summary>
    public const int MostOverallExtra = 100_000;

    /// <summary>Gold and crystals for each trophy above the start when a tournament ends.</summary>
    public const int CoinsPerTrophy = 100;
    public const int TrophiesPerCrystal = 20;
}
