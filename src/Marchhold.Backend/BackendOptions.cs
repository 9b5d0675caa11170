namespace Marchhold.Backend;

public sealed class BackendOptions
{
    /// <summary>The game's title identifier; a login naming another title is refused.</summary>
    public string TitleId { get; set; } = "MARCHHOLD";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>PBKDF2 iterations for new password hashes (tests lower it; stored hashes keep their own count).</summary>
    public int PasswordIterations { get; set; } = PasswordHashing.DefaultIterations;

    /// <summary>Failed e-mail logins of one address allowed within the window before further tries are refused.</summary>
    public int MaxFailedLogins { get; set; } = 10;
    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Largest account file; a save is far smaller, and other players' clients decode these bytes.</summary>
    public int MaxFileBytes { get; set; } = 256 * 1024;

    public TimeSpan FileAddressLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Statistics whose leaderboard starts again each period, counted from Monday 5 January 1970, 00:00 UTC.</summary>
    public Dictionary<string, TimeSpan> StatisticResetPeriods { get; } = new(StringComparer.Ordinal)
    {
        ["battles"] = TimeSpan.FromDays(7),
    };

    /// <summary>Statistics only the backend writes (the tournament's rewards); players may read but never post them.</summary>
    public HashSet<string> ServerOnlyStatistics { get; } = new(StringComparer.Ordinal) { "RewardCoins", "RewardCrystals" };

    /// <summary>Files another player may fetch through the "GetShareFile" script: the save, nothing else.</summary>
    public HashSet<string> SharedFileNames { get; } = new(StringComparer.Ordinal) { "alldata.fun" };
}
