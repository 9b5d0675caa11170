namespace Marchhold.Backend;

public sealed class BackendOptions
{
    /// <summary>The game's title identifier; a login naming another title is refused.</summary>
    public string TitleId { get; set; } = "MARCHHOLD";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long a social login's nonce waits for its ID token: the player may be typing a password at the provider.</summary>
    public TimeSpan SocialNonceLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>PBKDF2 iterations for new password hashes (tests lower it; stored hashes keep their own count).</summary>
    public int PasswordIterations { get; set; } = PasswordHashing.DefaultIterations;

    /// <summary>
    /// Failed e-mail logins of one account from one address before that address must wait; the wait starts at
    /// <see cref="FirstFailedLoginWait"/> and doubles with each further failure up to <see cref="LongestFailedLoginWait"/>.
    /// Other addresses are not held up, so a guesser never locks the owner out.
    /// </summary>
    public int FailedLoginsBeforeWait { get; set; } = 5;
    public TimeSpan FirstFailedLoginWait { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan LongestFailedLoginWait { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Failed logins of one account from every address together past which each address, a new one too, waits after
    /// its first failure: guessing from many addresses gains one try per address, and the owner still gets in.
    /// </summary>
    public int FailedLoginsUnderAttack { get; set; } = 50;

    /// <summary>Failed logins are forgotten this long after the last one.</summary>
    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Largest account file: the largest save the game writes (8 MB, the save format's own bound, which an army of
    /// 20,000 troops in every slot stays within), so a real save always uploads; the upload check decodes every
    /// file against the same bounds before other players' games can fetch it.
    /// </summary>
    public int MaxFileBytes { get; set; } = 8 * 1024 * 1024;

    public TimeSpan FileAddressLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Statistics whose leaderboard starts again each period, counted from Monday 5 January 1970, 00:00 UTC.</summary>
    public Dictionary<string, TimeSpan> StatisticResetPeriods { get; } = new(StringComparer.Ordinal)
    {
        ["battles"] = TimeSpan.FromDays(7),
    };

    /// <summary>Statistics only the backend writes (the tournament's rewards); players may read but never post them.</summary>
    public HashSet<string> ServerOnlyStatistics { get; } = new(StringComparer.Ordinal) { "RewardCoins", "RewardCrystals" };

    /// <summary>The game's ranked statistics: players write them only through the scripts that check them.</summary>
    public HashSet<string> ScriptOnlyStatistics { get; } = new(GameStatistics.Ranked, StringComparer.Ordinal);

    /// <summary>The only file names an account may store: the game's own.</summary>
    public HashSet<string> StoredFileNames { get; } = new(StringComparer.Ordinal) { "alldata.fun" };

    /// <summary>Most files an account keeps, and most bytes of all of them together.</summary>
    public int MaxFilesPerAccount { get; set; } = 4;
    public int MaxBytesPerAccount { get; set; } = 8 * 1024 * 1024;

    /// <summary>Password hashes computed at once: each takes a core for about 90 ms, and other requests need the rest.</summary>
    public int ConcurrentPasswordHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Files another player may fetch through the "GetShareFile" script: the save, nothing else.</summary>
    public HashSet<string> SharedFileNames { get; } = new(StringComparer.Ordinal) { "alldata.fun" };
}
