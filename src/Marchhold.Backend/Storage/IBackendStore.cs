namespace Marchhold.Backend.Storage;

/// <summary>
/// An account. <see cref="Rival"/> marks one of the server's own tournament rivals, which no player logs into: it has
/// no login of any kind, and every login refuses it.
/// </summary>
public sealed record AccountRecord(
    string AccountId,
    string EntityId,
    long CreatedMs,
    string? Username,
    string? Email,
    string? PasswordHash,
    string? DisplayName,
    int FilesVersion,
    bool Rival = false);

/// <summary>A session with its account's entity, read in one query since every request needs both.</summary>
public sealed record SessionRecord(string AccountId, string EntityId, long ExpiresMs);

public sealed record StoredFile(string FileName, string Checksum, int Size, long ModifiedMs);

public sealed record RankedValue(string AccountId, string? DisplayName, int Value);

public sealed record AroundPlayer(int Value, int Position, string? DisplayName, int Version, IReadOnlyList<RankedValue> Above, IReadOnlyList<RankedValue> Below);

/// <summary>An entity's files with its account's files version; read together since every listing needs both.</summary>
public sealed record EntityFiles(int FilesVersion, IReadOnlyList<StoredFile> Files);

/// <summary>
/// An account made by the administration with its statistics and files at once: a load test's player, who logs in by
/// <see cref="DeviceId"/>, or a rival, found again by <see cref="RivalKey"/> inside the server and logged into by no one.
/// </summary>
public sealed record SeedAccount(
    AccountRecord Account,
    string? DeviceId,
    IReadOnlyList<StatisticUpdate> Statistics,
    IReadOnlyList<(string FileName, byte[] Content)> Files,
    string? RivalKey = null);

/// <summary>An upload begun and not yet finished: whose it is and for which file.</summary>
public sealed record PendingUpload(string AccountId, string EntityId, string FileName);

/// <summary>
/// Failed e-mail logins of one account since a moment: from one address (with the time that address may try again)
/// and from every address together.
/// </summary>
public sealed record LoginFailures(int FromAddress, long LockedUntilMs, int FromAll);

public enum UniqueField { None, Username, Email, DisplayName, Device, Social }

public enum UploadStart { Started, Pending }

/// <summary>What became of a device's login on an account: taken off, not the account's, or kept as its only way in.</summary>
public enum DeviceUnlink { Unlinked, NotLinked, OnlyWayIn }

public enum FinalizeOutcome { Done, NothingPending, NothingUploaded }

/// <summary>
/// Everything the service keeps. Two implementations share the SQL (SQLite for one machine, PostgreSQL for many
/// players); the service never sees which one it has. Keys ending in "Key" are the upper-cased unique forms.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing; safe to call on every start.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<AccountRecord?> FindAccountAsync(string accountId, CancellationToken ct = default);
    Task<AccountRecord?> FindAccountByEntityAsync(string entityId, CancellationToken ct = default);
    Task<AccountRecord?> FindAccountByDeviceAsync(string deviceId, CancellationToken ct = default);
    Task<AccountRecord?> FindAccountByEmailAsync(string emailKey, CancellationToken ct = default);
    Task<AccountRecord?> FindAccountBySocialAsync(string provider, string subject, CancellationToken ct = default);

    /// <summary>The rival seeded under the key (its seeding's own name for it, which is no login); null when none is.</summary>
    Task<AccountRecord?> FindRivalAsync(string rivalKey, CancellationToken ct = default);

    /// <summary>Creates the account with its device or social login in one transaction; reports a taken login instead of throwing.</summary>
    Task<UniqueField> CreateAccountAsync(AccountRecord account, string? deviceId, (string Provider, string Subject)? social, CancellationToken ct = default);

    /// <summary>Which of a username and an e-mail address another account holds already (None when neither).</summary>
    Task<UniqueField> FindCredentialConflictAsync(string usernameKey, string emailKey, CancellationToken ct = default);

    Task<UniqueField> SetCredentialsAsync(string accountId, string username, string email, string passwordHash, CancellationToken ct = default);
    Task<UniqueField> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct = default);
    Task<UniqueField> LinkSocialAsync(string accountId, string provider, string subject, bool replace, CancellationToken ct = default);

    /// <summary>
    /// Removes the device's login from the account in one write, unless the account has no other way in (no password,
    /// no social login).
    /// </summary>
    Task<DeviceUnlink> UnlinkDeviceAsync(string accountId, string deviceId, CancellationToken ct = default);

    /// <summary>Keeps a social login's nonce (by its hash) until it expires, clearing the expired ones.</summary>
    Task AddSocialNonceAsync(string nonceHash, long expiresMs, long nowMs, CancellationToken ct = default);

    /// <summary>Takes a kept nonce once: true when it was there and had not expired. It is never there again.</summary>
    Task<bool> TakeSocialNonceAsync(string nonceHash, long nowMs, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, string>> GetEntityIdsAsync(IReadOnlyCollection<string> accountIds, CancellationToken ct = default);

    Task CreateSessionAsync(string tokenHash, string accountId, long expiresMs, CancellationToken ct = default);
    Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default);
    Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default);
    Task<int> DeleteExpiredSessionsAsync(long nowMs, CancellationToken ct = default);

    Task<int> GetStatisticVersionAsync(string name, CancellationToken ct = default);
    Task<int> BumpStatisticVersionAsync(string name, CancellationToken ct = default);

    /// <summary>
    /// Writes the values and keeps the counted buckets with them. A null version is the statistic's stored one (a
    /// statistic reset by hand), read in the same write; the result is the version each value was written in.
    /// </summary>
    Task<IReadOnlyList<int>> SetStatisticsAsync(string accountId, IReadOnlyList<(string Name, int Value, int? Version)> values, CancellationToken ct = default);
    /// <summary>All stored values of the account with the version each was written in.</summary>
    Task<IReadOnlyList<StatisticValue>> GetStatisticsAsync(string accountId, CancellationToken ct = default);

    /// <summary>Entries in ranking order (value descending, ties by account id descending) from a start position.</summary>
    Task<IReadOnlyList<RankedValue>> GetTopAsync(string name, int version, int start, int count, CancellationToken ct = default);

    /// <summary>
    /// The account's value (<paramref name="missing"/> when it has none in the version), its 0-based position counted
    /// through the index (where that value would stand), its display name, the version read (a null version is the
    /// stored one), and up to count entries ranked directly above and below it, nearest first; null when the account
    /// does not exist.
    /// </summary>
    Task<AroundPlayer?> GetAroundAsync(string name, int? version, string accountId, int count, int missing, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(CancellationToken ct = default);
    Task SetTitleDataAsync(string key, string? value, CancellationToken ct = default);
    Task AddNewsAsync(TitleNewsItem item, CancellationToken ct = default);
    Task<IReadOnlyList<TitleNewsItem>> GetNewsAsync(int count, CancellationToken ct = default);

    /// <summary>The entity's files and its account's files version; null when no account has that entity.</summary>
    Task<EntityFiles?> GetFilesAsync(string entityId, CancellationToken ct = default);
    Task<byte[]?> GetFileContentAsync(string entityId, string fileName, CancellationToken ct = default);
    /// <summary>Starts an upload unless one of the file is pending, and reads the account's files version with it.</summary>
    Task<(UploadStart Start, int FilesVersion)> BeginUploadAsync(string entityId, string fileName, string tokenHash, long nowMs, CancellationToken ct = default);

    /// <summary>The pending upload with that token, or null when there is none.</summary>
    Task<PendingUpload?> FindUploadAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Stores the bytes of a pending upload; false when no upload has that token.</summary>
    Task<bool> PutUploadAsync(string tokenHash, byte[] content, string checksum, CancellationToken ct = default);

    /// <summary>Moves the pending bytes into the file and raises the profile version.</summary>
    Task<(FinalizeOutcome Outcome, int ProfileVersion)> FinalizeUploadAsync(string entityId, string fileName, long nowMs, CancellationToken ct = default);
    Task<bool> AbortUploadAsync(string entityId, string fileName, CancellationToken ct = default);

    /// <summary>
    /// Enters every account that holds the statistic <paramref name="entryName"/> into <paramref name="version"/> of
    /// <paramref name="name"/> with that value, and the buckets with them, in one transaction taken once per version
    /// however many processes ask: false, with nothing written, when that version was entered already. A value an
    /// account has in that version already is kept; no other account is touched.
    /// </summary>
    Task<bool> EnterPeriodAsync(string name, int version, string entryName, CancellationToken ct = default);

    /// <summary>Adds many accounts in few transactions; statistics are written with the given version of each.</summary>
    Task SeedAccountsAsync(IReadOnlyList<SeedAccount> accounts, Func<string, int> versionOf, long nowMs, CancellationToken ct = default);

    /// <summary>The failed logins of an account (its upper-cased e-mail) counted since <paramref name="sinceMs"/>.</summary>
    Task<LoginFailures> GetLoginFailuresAsync(string accountKey, string address, long sinceMs, CancellationToken ct = default);

    /// <summary>Counts one more failure of the account from the address (starting again from 1 when the last was
    /// before <paramref name="sinceMs"/>) and keeps the address out until <paramref name="lockedUntilMs"/>.</summary>
    Task RecordLoginFailureAsync(string accountKey, string address, long nowMs, long sinceMs, long lockedUntilMs, CancellationToken ct = default);

    /// <summary>Forgets the failures of the account from the address (its owner got in from there).</summary>
    Task ClearLoginFailuresAsync(string accountKey, string address, CancellationToken ct = default);

    /// <summary>Forgets failures last counted before <paramref name="beforeMs"/>.</summary>
    Task<int> DeleteLoginFailuresAsync(long beforeMs, CancellationToken ct = default);

    /// <summary>One cheap round trip: the store answers.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>A secret that survives restarts (the key that signs file addresses), made on first use.</summary>
    Task<string> GetOrCreateSecretAsync(string name, Func<string> create, CancellationToken ct = default);

    /// <summary>
    /// Records a tournament battle handed out: its seed, the ranking values it is scored by, the opponent's save as
    /// fetched and the army the player said he would fight it with.
    /// </summary>
    Task CreateTournamentBattleAsync(TournamentBattleRecord battle, CancellationToken ct = default);

    Task<TournamentBattleRecord?> FindTournamentBattleAsync(string battleId, CancellationToken ct = default);

    /// <summary>The account's battles handed out before the time given and not yet counted, oldest first.</summary>
    Task<IReadOnlyList<TournamentBattleRecord>> FindOpenTournamentBattlesAsync(string accountId, long beforeMs, CancellationToken ct = default);

    /// <summary>Tournament battles the account was handed since the time given.</summary>
    Task<int> CountTournamentBattlesAsync(string accountId, long sinceMs, CancellationToken ct = default);

    /// <summary>
    /// Stores a battle's counted result and the account's statistics it moved in one transaction, once: false, with
    /// nothing written, when the battle was counted already. A crash leaves either both or neither.
    /// </summary>
    Task<bool> SettleTournamentBattleAsync(string battleId, string result, string accountId,
        IReadOnlyList<(string Name, int Value, int? Version)> statistics, CancellationToken ct = default);
}

/// <summary>
/// A tournament battle the server handed out; <see cref="Result"/> is set once it was counted (reported, or settled
/// by the server when it was left unreported). <see cref="PlayerArmy"/> is the player's side as the fetch named it
/// (JSON), absent from clients that did not send it.
/// </summary>
public sealed record TournamentBattleRecord(
    string BattleId, string AccountId, string OpponentAccountId, int Seed, int PlayerPoints, int OpponentPoints,
    int PlayerPosition, int OpponentPosition, byte[] OpponentSave, long CreatedMs, string? Result, string? PlayerArmy = null);
