/*
 * Carries out the backend's operations on top of an IBackendStore: a method checks its request,
 * calls the store, and turns the outcome into a result or a BackendException. A login ends in
 * OpenSessionAsync, which hands out a ticket; AuthenticateAsync later turns that ticket into the
 * Caller other methods take. InitializeAsync has to run before file addresses can be signed or
 * checked. An upload passes through InitiateUploadsAsync, PutUploadAsync and FinalizeUploadsAsync
 * in that order. Failed-login counters and the session cache live in this object and are shared by
 * concurrent requests.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>The authenticated player behind a request.</summary>
public sealed record Caller(string AccountId, string EntityId)
{
    /// <summary>
    /// Built on each read with a fixed type, so only the identifier differs between callers.
    /// </summary>
    public EntityKey EntityKey => new(EntityId, EntityKey.TitlePlayerAccount);
}

/// <summary>Checks a social network's access token and names the social account it belongs to.</summary>
public interface ISocialTokenVerifier
{
    /// <summary>The social account's own identifier, or null when the token is not valid.</summary>
    Task<string?> VerifyAsync(string provider, string accessToken, CancellationToken ct);
}

/// <summary>Until a social network is wired in, social logins are refused with a clear message.</summary>
public sealed class NoSocialLogin : ISocialTokenVerifier
{
    /// <summary>
    /// Throws at once instead of returning a failed task. The callers here await the call in the
    /// same expression, so they see the exception either way, and it maps to status 503.
    /// </summary>
    public Task<string?> VerifyAsync(string provider, string accessToken, CancellationToken ct) =>
        throw new BackendException(BackendErrorCode.SocialLoginUnavailable, "Social login is not available on this server");
}

/// <summary>
/// The backend's operations. Every one checks its input and who may act before it stores anything: only the owner
/// writes an account's statistics, name and files; another player's save is read only through "GetShareFile".
/// The HTTP server and the game's in-process client both call this class, so both behave the same.
/// </summary>
public sealed class BackendService
{
    /// <summary>
    /// Zero point for both PeriodVersion and NextReset, which must agree on it. Moving it would
    /// renumber the periods, and values stored under the old numbers would no longer count as
    /// current.
    /// </summary>
    private static readonly DateTimeOffset ResetEpoch = new(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);

    private readonly IBackendStore _store;
    private readonly TimeProvider _clock;
    private readonly ISocialTokenVerifier _social;
    /// <summary>
    /// Takes a file name and its content, and returns null to accept the file or a text that
    /// becomes the refusal's message.
    /// </summary>
    private readonly Func<string, byte[], string?> _fileCheck;
    /// <summary>
    /// Indexed by the e-mail key, whether or not an account exists for it. The counts are held in
    /// memory, so each service object has its own and a restart clears them.
    /// </summary>
    private readonly ConcurrentDictionary<string, FailedLogins> _failedLogins = new(StringComparer.Ordinal);
    private readonly string _dummyHash;

    /// <summary>
    /// Sessions read in the last half minute, so most requests skip the store. Expiry is checked against the
    /// session's own time every call; a logout here drops the entry at once (through another server sharing the
    /// database, within the half minute).
    /// </summary>
    private readonly ConcurrentDictionary<string, CachedSession> _sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// The price of skipping the store: a session deleted elsewhere can stay usable here for up to
    /// these 30 seconds.
    /// </summary>
    private const long SessionCacheMs = 30_000;
    private const int MaxCachedSessions = 200_000;

    /// <summary>
    /// Two separate ends: ExpiresMs is when the session itself is over, CachedUntilMs only when it
    /// must be read from the store again.
    /// </summary>
    private sealed record CachedSession(Caller Caller, long ExpiresMs, long CachedUntilMs);
    /// <summary>
    /// Null until InitializeAsync has run; Sign and DownloadAsync throw an
    /// InvalidOperationException until then.
    /// </summary>
    private byte[]? _addressKey;

    public BackendService(
        IBackendStore store,
        BackendOptions? options = null,
        TimeProvider? clock = null,
        ServerScriptRegistry? scripts = null,
        ISocialTokenVerifier? social = null,
        Func<string, byte[], string?>? fileCheck = null)
    {
        _store = store;
        Options = options ?? new BackendOptions();
        _clock = clock ?? TimeProvider.System;
        Scripts = scripts ?? ServerScriptRegistry.WithBuiltIns();
        _social = social ?? new NoSocialLogin();
        // Without a given check the content of a file is not examined; the size limits in
        // PutUploadAsync still apply.
        _fileCheck = fileCheck ?? ((_, _) => null);
        // Hashed with the configured iteration count, so verifying against it takes as much work
        // as verifying a password stored with the same count. The options should therefore hold
        // their final count before the service is constructed.
        _dummyHash = PasswordHashing.Hash("not a password", Options.PasswordIterations);
    }

    public BackendOptions Options { get; }
    public ServerScriptRegistry Scripts { get; }
    public IBackendStore Store => _store;
    public TimeProvider Clock => _clock;

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Creates the tables and the key that signs file addresses.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // The store has to be ready first, because the key on the next line is kept in it.
        await _store.InitializeAsync(ct).ConfigureAwait(false);
        // The text the store returns is the key in use, which need not be the one generated here.
        // Servers that get the same secret accept each other's addresses, and a different secret
        // voids those already given out.
        var key = await _store.GetOrCreateSecretAsync("file-address-key", () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), ct).ConfigureAwait(false);
        _addressKey = Convert.FromBase64String(key);
    }

    // ---- logins and sessions ---------------------------------------------------------------------------------------

    public async Task<LoginResult> LoginWithDeviceAsync(LoginWithDeviceRequest request, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var deviceId = InputRules.DeviceId(request.DeviceId);
        var account = await _store.FindAccountByDeviceAsync(deviceId, ct).ConfigureAwait(false);
        var created = false;
        if (account is null)
        {
            // An unknown device gets a new account only when the request asks for one.
            if (!request.CreateAccount) throw new BackendException(BackendErrorCode.AccountNotFound, "No account is linked to this device");
            (account, created) = await CreateAccountAsync(deviceId, null, ct).ConfigureAwait(false);
            // two first logins of one device at once: the other one made the account
            account ??= await _store.FindAccountByDeviceAsync(deviceId, ct).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.Unknown, "The account could not be created");
        }
        // created is true only when this call made the account. It stays false for an existing
        // account and for the loser of two simultaneous first logins, because CreateAccountAsync
        // then returned (null, false).
        return await OpenSessionAsync(account, created, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The lock is tested before the store and the password hash are touched, so tries at a locked
    /// address stay cheap. A failure is recorded and a success forgets the earlier ones: with the
    /// default limit of 10, nine failures followed by a correct password start the count at zero
    /// again.
    /// </summary>
    public async Task<LoginResult> LoginWithEmailAsync(LoginWithEmailRequest request, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var email = InputRules.Email(request.Email);
        // A missing password is verified like any other text, so it takes the same path and counts
        // as a failed try.
        var password = request.Password ?? "";
        // The key rather than the typed address is used for the counter and the account lookup, so
        // spellings that give the same key share one counter and one account.
        var key = InputRules.Key(email);
        var failures = _failedLogins.GetOrAdd(key, _ => new FailedLogins());
        if (failures.IsLocked(_clock.GetUtcNow(), Options))
            throw new BackendException(BackendErrorCode.TooManyLoginAttempts, "Too many failed logins for this account. Try again later.");
        var account = await _store.FindAccountByEmailAsync(key, ct).ConfigureAwait(false);
        // an unknown address costs as much as a wrong password, so timing tells nothing about which addresses exist
        var ok = PasswordHashing.Verify(password, account?.PasswordHash ?? _dummyHash) && account?.PasswordHash is not null;
        // ok already implies an account with a password; the second test only lets the compiler's
        // null analysis know it.
        if (!ok || account is null)
        {
            failures.Add(_clock.GetUtcNow(), Options);
            // Failures are what make the table of counters grow lastingly, so this is the place to
            // clear it out.
            PruneFailedLogins();
            throw new BackendException(BackendErrorCode.InvalidCredentials, "Invalid email address or password");
        }
        _failedLogins.TryRemove(key, out _);
        return await OpenSessionAsync(account, false, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The access token is only proof: the verifier turns it into the social account's identifier,
    /// and provider plus identifier find the player. A later login with a fresh token therefore
    /// reaches the same account.
    /// </summary>
    public async Task<LoginResult> LoginWithSocialAsync(LoginWithSocialRequest request, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var provider = InputRules.Text(request.Provider, "Provider", 32);
        var token = InputRules.Text(request.AccessToken, "Access token", 4096);
        // A null subject means the token was rejected, which gives 401. A verifier that cannot
        // work at all throws its own exception, as NoSocialLogin does.
        var subject = await _social.VerifyAsync(provider, token, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.InvalidSocialToken, "The social network did not accept the access token");
        var account = await _store.FindAccountBySocialAsync(provider, subject, ct).ConfigureAwait(false);
        var created = false;
        if (account is null)
        {
            if (!request.CreateAccount) throw new BackendException(BackendErrorCode.AccountNotFound, "No account is linked to this social account");
            (account, created) = await CreateAccountAsync(null, (provider, subject), ct).ConfigureAwait(false);
            // Still null when creating the account met a conflict. Another login of the same
            // social account may have come first, so its account is looked up once before giving
            // up.
            account ??= await _store.FindAccountBySocialAsync(provider, subject, ct).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.Unknown, "The account could not be created");
        }
        return await OpenSessionAsync(account, created, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Ties a social account to the caller after the verifier has confirmed that the token belongs
    /// to it. ForceLink permits this even when another player holds the link.
    /// </summary>
    public async Task<EmptyResult> LinkSocialAsync(Caller caller, LinkSocialRequest request, CancellationToken ct = default)
    {
        Require(request);
        var provider = InputRules.Text(request.Provider, "Provider", 32);
        var token = InputRules.Text(request.AccessToken, "Access token", 4096);
        var subject = await _social.VerifyAsync(provider, token, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.InvalidSocialToken, "The social network did not accept the access token");
        var other = await _store.FindAccountBySocialAsync(provider, subject, ct).ConfigureAwait(false);
        // Linking an account already tied to the caller is not a conflict and goes on to the
        // store.
        if (other is not null && other.AccountId != caller.AccountId && !request.ForceLink)
            throw new BackendException(BackendErrorCode.SocialAccountAlreadyLinked, "This social account is already linked to another player");
        // The result is tested again because another request can take the link between the lookup
        // above and this write. The flag goes along so that the store knows whether it may move an
        // existing link.
        var conflict = await _store.LinkSocialAsync(caller.AccountId, provider, subject, request.ForceLink, ct).ConfigureAwait(false);
        if (conflict != UniqueField.None)
            throw new BackendException(BackendErrorCode.SocialAccountAlreadyLinked, "This social account is already linked to another player");
        return new EmptyResult();
    }

    /// <summary>The player behind a session ticket; an unknown or expired ticket is refused.</summary>
    public async Task<Caller> AuthenticateAsync(string? sessionTicket, CancellationToken ct = default)
    {
        // The length limit keeps oversized input from being hashed and looked up.
        if (string.IsNullOrEmpty(sessionTicket) || sessionTicket.Length > 200)
            throw new BackendException(BackendErrorCode.NotAuthenticated, "Not logged in: this operation needs a session ticket");
        // The cache and the store are both searched by hash, so neither needs the ticket itself.
        var hash = Tokens.HashToken(sessionTicket);
        var now = NowMs;
        // An entry made at 1,000,000 ms is used up to 1,029,999 ms; from 1,030,000 ms on the
        // session is read from the store again.
        if (!_sessions.TryGetValue(hash, out var session) || session.CachedUntilMs <= now)
        {
            var stored = await _store.FindSessionAsync(hash, ct).ConfigureAwait(false);
            if (stored is null)
            {
                // An outdated entry may still be cached for a session that has since been deleted,
                // for instance by a logout on another server.
                _sessions.TryRemove(hash, out _);
                throw new BackendException(BackendErrorCode.NotAuthenticated, "The session ticket is not valid; log in again");
            }
            // Drops the whole cache instead of choosing entries. No session is lost by this; each
            // one costs another store read at its next request.
            if (_sessions.Count >= MaxCachedSessions) _sessions.Clear();
            session = new CachedSession(new Caller(stored.AccountId, stored.EntityId), stored.ExpiresMs, now + SessionCacheMs);
            _sessions[hash] = session;
        }
        // Applies to cached and freshly read sessions alike, and the moment of expiry itself
        // already counts as expired. The session is then removed from cache and store, so a
        // further try with the same ticket is answered as not valid rather than expired.
        if (session.ExpiresMs <= now)
        {
            _sessions.TryRemove(hash, out _);
            await _store.DeleteSessionAsync(hash, ct).ConfigureAwait(false);
            throw new BackendException(BackendErrorCode.SessionExpired, "The session has expired; log in again");
        }
        return session.Caller;
    }

    /// <summary>
    /// Succeeds whatever the ticket is: an empty one returns at once, and one that matches no
    /// session is not reported.
    /// </summary>
    public async Task<EmptyResult> LogoutAsync(string? sessionTicket, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(sessionTicket)) return new EmptyResult();
        var hash = Tokens.HashToken(sessionTicket);
        _sessions.TryRemove(hash, out _);
        await _store.DeleteSessionAsync(hash, ct).ConfigureAwait(false);
        return new EmptyResult();
    }

    /// <summary>
    /// Uses the service's clock for the cut-off, as AuthenticateAsync does, so both agree on what
    /// has expired under a substituted TimeProvider.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(CancellationToken ct = default) => _store.DeleteExpiredSessionsAsync(NowMs, ct);

    // ---- account --------------------------------------------------------------------------------------------------

    public async Task<EmptyResult> AddUsernamePasswordAsync(Caller caller, AddUsernamePasswordRequest request, CancellationToken ct = default)
    {
        // The three inputs are checked before the account is read, so bad input costs neither a
        // store call nor a password hash.
        Require(request);
        var username = InputRules.Username(request.Username);
        var email = InputRules.Email(request.Email);
        var password = InputRules.Password(request.Password);
        var account = await RequireAccountAsync(caller, ct).ConfigureAwait(false);
        // A stored email address is the sign that credentials were set before; this operation adds
        // them once and does not change them.
        if (account.Email is not null)
            throw new BackendException(BackendErrorCode.AlreadyRegistered, "This account already has an email address and password");
        // Uniqueness is left to the store's write, which reports the field that clashed. Asking
        // beforehand would leave a gap in which another player could take the name.
        var conflict = await _store.SetCredentialsAsync(caller.AccountId, username, email, PasswordHashing.Hash(password, Options.PasswordIterations), ct).ConfigureAwait(false);
        // Any conflict other than the username is reported as the email address.
        return conflict switch
        {
            UniqueField.None => new EmptyResult(),
            UniqueField.Username => throw new BackendException(BackendErrorCode.UsernameNotAvailable, "Username not available"),
            _ => throw new BackendException(BackendErrorCode.EmailNotAvailable, "Email address not available"),
        };
    }

    public async Task<DisplayNameResult> UpdateDisplayNameAsync(Caller caller, UpdateDisplayNameRequest request, CancellationToken ct = default)
    {
        Require(request);
        // The text InputRules gives back is what is stored and returned, so a client should show
        // the returned name rather than the one it sent.
        var name = InputRules.DisplayName(request.DisplayName);
        var conflict = await _store.SetDisplayNameAsync(caller.AccountId, name, ct).ConfigureAwait(false);
        if (conflict != UniqueField.None) throw new BackendException(BackendErrorCode.DisplayNameNotAvailable, "Name not available");
        return new DisplayNameResult(name);
    }

    /// <summary>
    /// Finds an account by email address, by account id, or, with neither given, the caller's own.
    /// An address takes precedence when both are sent.
    /// </summary>
    public async Task<AccountInfo> GetAccountInfoAsync(Caller caller, GetAccountInfoRequest request, CancellationToken ct = default)
    {
        Require(request);
        AccountRecord? account;
        if (!string.IsNullOrEmpty(request.Email))
        {
            // by address only one's own account: the backend never tells which addresses exist
            var own = await RequireAccountAsync(caller, ct).ConfigureAwait(false);
            // Addresses are compared by key, not letter by letter. Another player's address ends
            // in the same "Account not found" as an unknown one.
            account = own.Email is not null && InputRules.Key(own.Email) == InputRules.Key(InputRules.Email(request.Email)) ? own : null;
        }
        else
        {
            account = await _store.FindAccountAsync(string.IsNullOrEmpty(request.PlayerAccountId) ? caller.AccountId : request.PlayerAccountId, ct).ConfigureAwait(false);
        }
        if (account is null) throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");
        // Username and email address are filled in for the owner alone; others see the display
        // name, the creation time and the entity.
        var mine = account.AccountId == caller.AccountId;
        return new AccountInfo(account.AccountId, mine ? account.Username : null, mine ? account.Email : null, account.DisplayName,
            DateTimeOffset.FromUnixTimeMilliseconds(account.CreatedMs), new EntityKey(account.EntityId, EntityKey.TitlePlayerAccount));
    }

    public async Task<EntityKeysResult> GetEntityKeysAsync(Caller caller, GetEntityKeysRequest request, CancellationToken ct = default)
    {
        Require(request);
        // Any logged-in player may look up these keys, so who is asking makes no difference.
        _ = caller;
        // Empty ids and ids over 64 characters are dropped without an error and repeats are
        // merged, so the limit below counts distinct usable ids.
        var ids = (request.PlayerAccountIds ?? []).Where(id => !string.IsNullOrEmpty(id) && id.Length <= 64).Distinct(StringComparer.Ordinal).ToList();
        if (ids.Count > InputRules.MaxEntityKeyLookups)
            throw BackendException.Invalid($"At most {InputRules.MaxEntityKeyLookups} accounts per request");
        var found = await _store.GetEntityIdsAsync(ids, ct).ConfigureAwait(false);
        // An id the store does not return is missing from the result, so clients must not expect
        // an entry for each id they sent.
        return new EntityKeysResult(found.ToDictionary(kv => kv.Key, kv => new EntityKey(kv.Value, EntityKey.TitlePlayerAccount), StringComparer.Ordinal));
    }

    // ---- statistics and leaderboards ------------------------------------------------------------------------------

    public async Task<StatisticsResult> UpdateStatisticsAsync(Caller caller, UpdateStatisticsRequest request, CancellationToken ct = default)
    {
        Require(request);
        // A missing list is treated as an empty one and refused just below.
        var updates = request.Statistics ?? [];
        if (updates.Count == 0) throw BackendException.Invalid("No statistics to update");
        if (updates.Count > InputRules.MaxStatisticsPerUpdate)
            throw BackendException.Invalid($"At most {InputRules.MaxStatisticsPerUpdate} statistics per update");
        // The whole list is checked before anything is written, so one bad or server-only entry
        // refuses the complete request.
        foreach (var u in updates)
        {
            if (u is null) throw BackendException.Invalid("A statistic update is empty");
            InputRules.StatisticName(u.StatisticName);
            if (Options.ServerOnlyStatistics.Contains(u.StatisticName))
                throw new BackendException(BackendErrorCode.Forbidden, $"The statistic {u.StatisticName} is written by the server only");
        }
        return await WriteStatisticsAsync(caller.AccountId, updates, ct).ConfigureAwait(false);
    }

    /// <summary>Writes statistics without the player checks: for server scripts and seeding.</summary>
    public async Task<StatisticsResult> WriteStatisticsAsync(string accountId, IReadOnlyList<StatisticUpdate> updates, CancellationToken ct = default)
    {
        // a statistic reset by hand is written in its stored version, which the store reads in the same write
        var values = updates.DistinctBy(u => u.StatisticName).Select(u => (u.StatisticName, u.Value, PeriodVersion(u.StatisticName))).ToList();
        // The versions come back in the order of values, so the index pairs them in the next line.
        // DistinctBy has kept the first update of a repeated name: "battles" with 5 and then 7
        // writes 5.
        var versions = await _store.SetStatisticsAsync(accountId, values, ct).ConfigureAwait(false);
        return new StatisticsResult([.. values.Select((v, i) => new StatisticValue(v.StatisticName, v.Value, versions[i]))]);
    }

    /// <summary>
    /// Returns the caller's values for the running period. A statistic last written in an earlier
    /// period is left out rather than reported as zero.
    /// </summary>
    public async Task<StatisticsResult> GetStatisticsAsync(Caller caller, GetStatisticsRequest request, CancellationToken ct = default)
    {
        Require(request);
        var all = await _store.GetStatisticsAsync(caller.AccountId, ct).ConfigureAwait(false);
        var current = new List<StatisticValue>();
        foreach (var s in all)
        {
            // A version other than the current one marks a value from before the last reset.
            if (s.Version != await CurrentVersionAsync(s.StatisticName, ct).ConfigureAwait(false)) continue;
            // No names, or an empty list, means all statistics; a name without a current value is
            // simply absent.
            if (request.StatisticNames is { Count: > 0 } names && !names.Contains(s.StatisticName)) continue;
            current.Add(s);
        }
        return new StatisticsResult(current);
    }

    public async Task<LeaderboardResult> GetLeaderboardAsync(Caller caller, GetLeaderboardRequest request, CancellationToken ct = default)
    {
        Require(request);
        _ = caller;
        var name = InputRules.StatisticName(request.StatisticName);
        CheckCount(request.MaxResultsCount);
        if (request.StartPosition < 0 || request.StartPosition > InputRules.MaxLeaderboardStart)
            throw BackendException.Invalid($"Start position must be 0 to {InputRules.MaxLeaderboardStart}");
        // Read once and used for both the query and the reply, so the version reported is the one
        // the rows belong to.
        var version = await CurrentVersionAsync(name, ct).ConfigureAwait(false);
        var rows = await _store.GetTopAsync(name, version, request.StartPosition, request.MaxResultsCount, ct).ConfigureAwait(false);
        // Positions count from 0 over the whole ranking: with a start position of 20 the first row
        // gets 20 and the third 22.
        var entries = rows.Select((r, i) => new LeaderboardEntry(r.AccountId, r.DisplayName, request.StartPosition + i, r.Value)).ToList();
        return new LeaderboardResult(entries, version, NextReset(name));
    }

    /// <summary>The window of the ranking with the player in its middle, shifted at either end; the player counts as 0 without a value.</summary>
    public async Task<LeaderboardResult> GetLeaderboardAroundPlayerAsync(Caller caller, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default)
    {
        Require(request);
        var name = InputRules.StatisticName(request.StatisticName);
        CheckCount(request.MaxResultsCount);
        // Any player's id may be given; without one the window is centred on the caller.
        var accountId = string.IsNullOrEmpty(request.PlayerAccountId) ? caller.AccountId : request.PlayerAccountId;
        var n = request.MaxResultsCount;
        // Asks for n - 1 neighbours on each side, enough to fill the window from one side alone
        // when the player is first or last. A null version, for a statistic reset by hand, leaves
        // it to the store to use the stored one and report it back.
        var around = await _store.GetAroundAsync(name, PeriodVersion(name), accountId, n - 1, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");
        var version = around.Version;
        var (value, position, above, below) = (around.Value, around.Position, around.Above, around.Below);
        // Half of the other places go above the player. For an even n the spare one goes below: n
        // = 4 gives 1 above and 2 below.
        var wantAbove = (n - 1) / 2;
        // Takes more from above when too few players stand below. With n = 5, 4 above and 1 below:
        // wantAbove is 2, but 5 - 1 - 1 = 3, so 3 are taken above and 1 below, which with the
        // player makes 5. For the first player above is empty, so 0 and 4.
        var takeAbove = Math.Min(above.Count, Math.Max(wantAbove, n - 1 - below.Count));
        var takeBelow = Math.Min(below.Count, n - 1 - takeAbove);
        var entries = new List<LeaderboardEntry>(n);
        // above[0] is the player's nearest neighbour, so the loop runs backwards to list the best
        // first. At position 10 with three above, it adds positions 7, 8 and 9.
        for (var i = takeAbove - 1; i >= 0; i--)
            entries.Add(new LeaderboardEntry(above[i].AccountId, above[i].DisplayName, position - 1 - i, above[i].Value));
        entries.Add(new LeaderboardEntry(accountId, around.DisplayName, position, value));
        // below[0] directly follows the player, so this side runs forwards.
        for (var i = 0; i < takeBelow; i++)
            entries.Add(new LeaderboardEntry(below[i].AccountId, below[i].DisplayName, position + 1 + i, below[i].Value));
        return new LeaderboardResult(entries, version, NextReset(name));
    }

    /// <summary>Administration: adds accounts in bulk (rival accounts, load tests); statistics count for the current period.</summary>
    public async Task SeedAccountsAsync(IReadOnlyList<SeedAccount> accounts, CancellationToken ct = default)
    {
        // The versions are looked up beforehand, once per distinct name, because the store takes a
        // plain synchronous function and cannot await them while it writes.
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in accounts.SelectMany(a => a.Statistics).Select(s => s.StatisticName).Distinct(StringComparer.Ordinal))
            versions[name] = await CurrentVersionAsync(name, ct).ConfigureAwait(false);
        await _store.SeedAccountsAsync(accounts, n => versions[n], NowMs, ct).ConfigureAwait(false);
    }

    /// <summary>A new account record with fresh identifiers, for seeding.</summary>
    public AccountRecord NewAccountRecord(string? displayName) =>
        new(Tokens.NewId(), Tokens.NewId(), NowMs, null, null, null, displayName is null ? null : InputRules.DisplayName(displayName), 0);

    /// <summary>Starts a statistic's leaderboard again (a statistic with a reset period starts again by itself).</summary>
    public Task<int> ResetStatisticAsync(string name, CancellationToken ct = default) =>
        _store.BumpStatisticVersionAsync(InputRules.StatisticName(name), ct);

    /// <summary>
    /// A statistic with a reset period gets its version from the clock without a store call; the
    /// stored version is read only for the others.
    /// </summary>
    private async Task<int> CurrentVersionAsync(string name, CancellationToken ct) =>
        PeriodVersion(name) ?? await _store.GetStatisticVersionAsync(name, ct).ConfigureAwait(false);

    /// <summary>The period number of a statistic that starts again by the clock; null for one reset by hand, whose version the store keeps.</summary>
    private int? PeriodVersion(string name) =>
        Options.StatisticResetPeriods.TryGetValue(name, out var period) && period > TimeSpan.Zero
            ? (int)((_clock.GetUtcNow() - ResetEpoch).Ticks / period.Ticks)
            : null;

    /// <summary>
    /// When the leaderboard next starts again, or null for a statistic that is reset by hand.
    /// </summary>
    private DateTimeOffset? NextReset(string name)
    {
        // A period of zero or less counts as none, as in PeriodVersion, which also keeps the
        // division below from dividing by zero.
        if (!Options.StatisticResetPeriods.TryGetValue(name, out var period) || period <= TimeSpan.Zero) return null;
        // Whole periods completed so far. With seven days, 14 January 1970 is 9 days after the
        // epoch, so this is 1 and the next reset is 2 x 7 days after it, on 19 January.
        var periods = (_clock.GetUtcNow() - ResetEpoch).Ticks / period.Ticks;
        return ResetEpoch + TimeSpan.FromTicks((periods + 1) * period.Ticks);
    }

    /// <summary>
    /// The lower bound of 1 also matters to GetLeaderboardAroundPlayerAsync, which asks the store
    /// for n - 1 neighbours and reserves one place for the player.
    /// </summary>
    private static void CheckCount(int count)
    {
        if (count < 1 || count > InputRules.MaxLeaderboardResults)
            throw BackendException.Invalid($"Max results count must be 1 to {InputRules.MaxLeaderboardResults}");
    }

    // ---- title data, news, time -----------------------------------------------------------------------------------

    public async Task<TitleDataResult> GetTitleDataAsync(GetTitleDataRequest request, CancellationToken ct = default)
    {
        Require(request);
        var all = await _store.GetTitleDataAsync(ct).ConfigureAwait(false);
        // Without keys the complete title data is returned; keys that do not exist are left out of
        // a filtered answer without an error.
        if (request.Keys is not { Count: > 0 } keys) return new TitleDataResult(all);
        return new TitleDataResult(all.Where(kv => keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal));
    }

    public async Task<TitleNewsResult> GetTitleNewsAsync(GetTitleNewsRequest request, CancellationToken ct = default)
    {
        Require(request);
        if (request.Count < 1 || request.Count > 100) throw BackendException.Invalid("Count must be 1 to 100");
        return new TitleNewsResult(await _store.GetNewsAsync(request.Count, ct).ConfigureAwait(false));
    }

    public ServerTimeResult GetServerTime() => new(_clock.GetUtcNow());

    /// <summary>Administration: set (or, with null, remove) a title-data value.</summary>
    public Task SetTitleDataAsync(string key, string? value, CancellationToken ct = default) =>
        _store.SetTitleDataAsync(InputRules.Text(key, "Title data key", 100), value is null ? null : InputRules.Text(value, "Title data value", 10_000), ct);

    /// <summary>Administration: publish a news item, stamped now.</summary>
    public async Task<TitleNewsItem> AddNewsAsync(string title, string body, CancellationToken ct = default)
    {
        var item = new TitleNewsItem(Tokens.NewId(), _clock.GetUtcNow(), InputRules.Text(title, "News title", 200), InputRules.Text(body, "News body", 10_000));
        await _store.AddNewsAsync(item, ct).ConfigureAwait(false);
        return item;
    }

    // ---- server scripts -------------------------------------------------------------------------------------------

    public async Task<ScriptResult> ExecuteScriptAsync(Caller caller, ExecuteScriptRequest request, CancellationToken ct = default)
    {
        Require(request);
        // A missing name becomes an empty one, so it ends in the lookup's ordinary refusal instead
        // of a null error.
        var name = request.FunctionName ?? "";
        if (!Scripts.TryGet(name, out var script)) throw new BackendException(BackendErrorCode.ScriptNotFound, $"No server script named \"{name}\"");
        // The entity is the one the request names, or else the caller's own. It is not compared
        // with the caller here, so a script that depends on ownership has to compare the two
        // itself.
        var entity = request.Entity ?? caller.EntityKey;
        // Scripts get this service and the store, so they can use WriteStatisticsAsync for
        // statistics that players may not post.
        var context = new ScriptContext(caller, entity, request.FunctionParameter, this, _store, _clock);
        try
        {
            return new ScriptResult(name, await script(context, ct).ConfigureAwait(false));
        }
        catch (BackendException)
        {
            // A script's own refusal keeps its code and status. Without this clause the one below
            // would turn it into a ScriptError with status 500.
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The failure's message goes into the reply. Cancellation is excluded by the filter
            // and reaches the caller unchanged.
            throw new BackendException(BackendErrorCode.ScriptError, $"The server script \"{name}\" failed: {e.Message}");
        }
    }

    // ---- files ----------------------------------------------------------------------------------------------------

    public Task<FilesResult> GetFilesAsync(Caller caller, GetFilesRequest request, CancellationToken ct = default)
    {
        Require(request);
        // The check belongs here because ListFilesAsync makes none.
        RequireOwner(caller, request.Entity);
        return ListFilesAsync(request.Entity, _ => true, ct);
    }

    /// <summary>The files of an entity with fresh download addresses; callers check who may see them.</summary>
    public async Task<FilesResult> ListFilesAsync(EntityKey entity, Func<string, bool> include, CancellationToken ct = default)
    {
        // Null means that the entity does not exist; an entity without files gives an empty list
        // instead.
        var (filesVersion, files) = await _store.GetFilesAsync(entity.Id, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Entity not found");
        // Each listing signs new addresses with a new expiry time, so a client whose address has
        // run out asks for the list again.
        var metadata = files.Where(f => include(f.FileName)).ToDictionary(
            f => f.FileName,
            f => new FileMetadata(f.FileName, f.Checksum, DownloadAddress(entity.Id, f.FileName), DateTimeOffset.FromUnixTimeMilliseconds(f.ModifiedMs), f.Size),
            StringComparer.Ordinal);
        return new FilesResult(filesVersion, metadata, new EntityKey(entity.Id, EntityKey.TitlePlayerAccount));
    }

    /// <summary>
    /// Starts the upload of each named file and gives its PUT address. A file whose earlier upload is still pending
    /// is refused with 1350; the client aborts that one and starts again.
    /// </summary>
    public async Task<InitiateUploadsResult> InitiateUploadsAsync(Caller caller, FileNamesRequest request, CancellationToken ct = default)
    {
        // Names are validated and the entity compared with the caller first, so the loop can work
        // with caller.EntityId.
        var names = CheckFileRequest(caller, request);
        var details = new List<UploadDetail>();
        var filesVersion = 0;
        foreach (var name in names)
        {
            // Each file gets its own token. The store receives its hash; the token itself appears
            // only in the address returned to the client.
            var token = Tokens.NewToken();
            (var started, filesVersion) = await _store.BeginUploadAsync(caller.EntityId, name, Tokens.HashToken(token), NowMs, ct).ConfigureAwait(false);
            if (started == UploadStart.Pending)
                throw new BackendException(BackendErrorCode.FileOperationPending, $"An upload of {name} is still pending; abort it first");
            details.Add(new UploadDetail(name, "/uploads/" + token));
        }
        // The version comes from the last file begun. CheckFileRequest guarantees at least one
        // name, so the initial 0 is not what is returned.
        return new InitiateUploadsResult(details, filesVersion);
    }

    /// <summary>The PUT of an upload address: bounded in size and checked (the file check given at construction) before it is kept.</summary>
    public async Task PutUploadAsync(string uploadToken, byte[] content, CancellationToken ct = default)
    {
        // There is no Caller here: holding the token is what permits the upload. Length and size
        // are tested first, before any hashing or store call.
        if (string.IsNullOrEmpty(uploadToken) || uploadToken.Length > 100)
            throw new BackendException(BackendErrorCode.UploadNotFound, "Unknown upload address");
        if (content.Length > Options.MaxFileBytes)
            throw new BackendException(BackendErrorCode.FileTooLarge, $"Files may be at most {Options.MaxFileBytes} bytes");
        if (content.Length == 0) throw new BackendException(BackendErrorCode.UploadEmpty, "The uploaded file is empty");
        var hash = Tokens.HashToken(uploadToken);
        // The lookup serves two ends: it rejects tokens without an open upload, and it gives the
        // file check the name it needs.
        var fileName = await _store.FindUploadFileNameAsync(hash, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.UploadNotFound, "Unknown or finished upload address");
        // other players' games decode these bytes: a file the game could not read is refused here, not there
        var problem = _fileCheck(fileName, content);
        if (problem is not null) throw new BackendException(BackendErrorCode.InvalidFile, problem);
        // False when the upload was finished or aborted between the lookup and this write, so it
        // is refused like an unknown address.
        if (!await _store.PutUploadAsync(hash, content, Tokens.Checksum(content), ct).ConfigureAwait(false))
            throw new BackendException(BackendErrorCode.UploadNotFound, "Unknown or finished upload address");
    }

    /// <summary>
    /// Ends the pending uploads of the named files, one store call per file, and stops with an
    /// exception at the first that has nothing to finish.
    /// </summary>
    public async Task<FinalizeUploadsResult> FinalizeUploadsAsync(Caller caller, FileNamesRequest request, CancellationToken ct = default)
    {
        var names = CheckFileRequest(caller, request);
        var version = 0;
        foreach (var name in names)
        {
            var (outcome, v) = await _store.FinalizeUploadAsync(caller.EntityId, name, NowMs, ct).ConfigureAwait(false);
            // The last file's version is the one kept. The final arm covers an upload that was
            // begun but never received any content.
            version = outcome switch
            {
                FinalizeOutcome.Done => v,
                FinalizeOutcome.NothingPending => throw new BackendException(BackendErrorCode.UploadNotFound, $"No upload of {name} is pending"),
                _ => throw new BackendException(BackendErrorCode.UploadEmpty, $"Nothing was uploaded for {name}"),
            };
        }
        // Limits the reply to the files just finished, with fresh download addresses.
        var files = await ListFilesAsync(caller.EntityKey, names.Contains, ct).ConfigureAwait(false);
        return new FinalizeUploadsResult(version, files.Metadata);
    }

    public async Task<AbortUploadsResult> AbortUploadsAsync(Caller caller, FileNamesRequest request, CancellationToken ct = default)
    {
        var names = CheckFileRequest(caller, request);
        // No outcome is examined, so aborting a file without a pending upload is not an error.
        foreach (var name in names) await _store.AbortUploadAsync(caller.EntityId, name, ct).ConfigureAwait(false);
        // Read after the aborts, so the reply carries the files version as it stands then.
        var account = await RequireAccountAsync(caller, ct).ConfigureAwait(false);
        return new AbortUploadsResult(account.FilesVersion);
    }

    /// <summary>The GET of a download address ("/files/{entity}/{name}?expires=…&amp;sig=…"): signed, expiring, no session needed.</summary>
    public async Task<byte[]> DownloadAsync(string entityId, string fileName, long expiresMs, string signature, CancellationToken ct = default)
    {
        if (_addressKey is null) throw new InvalidOperationException("InitializeAsync first");
        // Signs the values from the address again. Changing the entity, the name or the expiry
        // time gives another signature, so the address works only as it was issued.
        var expected = Sign(entityId, fileName, expiresMs);
        // The fixed-time comparison does not show by its duration how many leading characters
        // matched; signatures of different length are simply unequal.
        if (signature is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature)))
            throw new BackendException(BackendErrorCode.Forbidden, "The download address is not valid");
        // Tested after the signature, because only then is the expiry time known to be the one
        // this service set.
        if (expiresMs <= NowMs) throw new BackendException(BackendErrorCode.Forbidden, "The download address has expired");
        // The address names a file and not a version of it, so it delivers whatever content is
        // stored at the time of the download.
        return await _store.GetFileContentAsync(entityId, fileName, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.FileNotFound, "File not found");
    }

    /// <summary>Reads a relative download address as <see cref="DownloadAsync(string,string,long,string,CancellationToken)"/> expects it.</summary>
    public Task<byte[]> DownloadAsync(string address, CancellationToken ct = default)
    {
        var (entity, file, expires, sig) = ParseDownloadAddress(address);
        return DownloadAsync(entity, file, expires, sig, ct);
    }

    /// <summary>
    /// Takes apart what DownloadAddress puts together, so the two must change together. It checks
    /// the form alone; signature and expiry time are left to DownloadAsync.
    /// </summary>
    public static (string Entity, string File, long Expires, string Signature) ParseDownloadAddress(string address)
    {
        // The base only lets Uri parse a relative address; nothing is sent to it.
        var uri = new Uri(new Uri("http://backend/"), address);
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length != 3 || segments[0] != "files") throw new BackendException(BackendErrorCode.FileNotFound, "Not a download address");
        string? expires = null, sig = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first equals sign only, so a value may contain more of them.
            var kv = pair.Split('=', 2);
            if (kv.Length != 2) continue;
            if (kv[0] == "expires") expires = kv[1];
            if (kv[0] == "sig") sig = kv[1];
        }
        // NumberStyles.None accepts digits alone, without sign or spaces; a missing expiry time
        // fails here too, because parsing null returns false.
        if (!long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var expiresMs) || sig is null)
            throw new BackendException(BackendErrorCode.Forbidden, "The download address is not valid");
        // Unescaped after the path was split, so an escaped slash stays inside its segment:
        // "a%2Fb" is one segment and becomes "a/b".
        return (Uri.UnescapeDataString(segments[1]), Uri.UnescapeDataString(segments[2]), expiresMs, sig);
    }

    /// <summary>The token part of an upload address ("/uploads/{token}").</summary>
    public static string ParseUploadAddress(string address)
    {
        var uri = new Uri(new Uri("http://backend/"), address);
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // Checks the form only; whether the token belongs to an open upload is decided in
        // PutUploadAsync.
        if (segments.Length != 2 || segments[0] != "uploads") throw new BackendException(BackendErrorCode.UploadNotFound, "Not an upload address");
        return segments[1];
    }

    private string DownloadAddress(string entityId, string fileName)
    {
        // With the default lifetime of 15 minutes this is 900,000 ms from now. The same number
        // goes into the query and the signature, so DownloadAsync can check it without storing
        // anything.
        var expires = NowMs + (long)Options.FileAddressLifetime.TotalMilliseconds;
        return $"/files/{Uri.EscapeDataString(entityId)}/{Uri.EscapeDataString(fileName)}?expires={expires.ToString(CultureInfo.InvariantCulture)}&sig={Sign(entityId, fileName, expires)}";
    }

    /// <summary>
    /// Used both to issue and to check an address, so any change to the signed text voids the
    /// addresses still in use.
    /// </summary>
    private string Sign(string entityId, string fileName, long expiresMs)
    {
        // The line breaks separate the fields: without them "ab" with "c" and "a" with "bc" would
        // sign the same text. The names are signed unescaped, the form in which
        // ParseDownloadAddress returns them.
        var data = Encoding.UTF8.GetBytes($"{entityId}\n{fileName}\n{expiresMs.ToString(CultureInfo.InvariantCulture)}");
        return Tokens.Base64Url(HMACSHA256.HashData(_addressKey ?? throw new InvalidOperationException("InitializeAsync first"), data));
    }

    /// <summary>
    /// Shared entry check of the three upload operations: the request exists, the entity is the
    /// caller's, and the names are valid.
    /// </summary>
    private List<string> CheckFileRequest(Caller caller, FileNamesRequest request)
    {
        Require(request);
        RequireOwner(caller, request.Entity);
        // Repeats are merged, so the limit of 10 counts distinct names and no file is handled
        // twice in one request.
        var names = (request.FileNames ?? []).Select(InputRules.FileName).Distinct(StringComparer.Ordinal).ToList();
        if (names.Count is 0 or > 10) throw BackendException.Invalid("Name 1 to 10 files");
        return names;
    }

    /// <summary>
    /// Compares the entity id with the one from the session, so a player can reach these operations
    /// for their own entity only.
    /// </summary>
    private static void RequireOwner(Caller caller, EntityKey? entity)
    {
        if (entity is null || string.IsNullOrEmpty(entity.Id)) throw BackendException.Invalid("Entity is required");
        if (entity.Id != caller.EntityId)
            throw new BackendException(BackendErrorCode.Forbidden, "Only the owner may use this entity's files");
    }

    // ---- helpers --------------------------------------------------------------------------------------------------

    private async Task<(AccountRecord? Account, bool Created)> CreateAccountAsync(string? deviceId, (string, string)? social, CancellationToken ct)
    {
        // Starts without username, email address, password or display name; the device or the
        // social account is what leads back to it.
        var account = new AccountRecord(Tokens.NewId(), Tokens.NewId(), NowMs, null, null, null, null, 0);
        // The store decides whether the device or social account is still free, so two
        // simultaneous first logins cannot both count as the creator.
        var conflict = await _store.CreateAccountAsync(account, deviceId, social, ct).ConfigureAwait(false);
        // A conflict gives a null account instead of an exception, which tells the login methods
        // to look for the account that got there first.
        return conflict == UniqueField.None ? (account, true) : (null, false);
    }

    /// <summary>
    /// Common end of the three login methods. The plain ticket is in the result alone; the store
    /// gets its hash. The session cache is not filled here but at the first AuthenticateAsync.
    /// </summary>
    private async Task<LoginResult> OpenSessionAsync(AccountRecord account, bool created, CancellationToken ct)
    {
        var ticket = Tokens.NewToken();
        // Fixed at login: using the session does not extend it.
        var expires = _clock.GetUtcNow() + Options.SessionLifetime;
        await _store.CreateSessionAsync(Tokens.HashToken(ticket), account.AccountId, expires.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return new LoginResult(ticket, account.AccountId, new EntityKey(account.EntityId, EntityKey.TitlePlayerAccount), created, expires);
    }

    /// <summary>
    /// An authenticated caller is no proof that the account can still be read, since the session
    /// may come from the cache; hence the null check.
    /// </summary>
    private async Task<AccountRecord> RequireAccountAsync(Caller caller, CancellationToken ct) =>
        await _store.FindAccountAsync(caller.AccountId, ct).ConfigureAwait(false)
        ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");

    /// <summary>
    /// An empty title is let through; a given one must match exactly, including case.
    /// </summary>
    private void CheckTitle(string? titleId)
    {
        if (!string.IsNullOrEmpty(titleId) && titleId != Options.TitleId)
            throw new BackendException(BackendErrorCode.UnknownTitle, "Unknown title identifier");
    }

    /// <summary>
    /// Called before a request's properties are read, so a missing body becomes status 400 instead
    /// of a null reference error.
    /// </summary>
    private static void Require(object? request)
    {
        if (request is null) throw new BackendException(BackendErrorCode.InvalidRequest, "The request body is missing");
    }

    private void PruneFailedLogins()
    {
        // Below 100,000 counters a failed login skips the sweep, which would otherwise walk the
        // whole table each time.
        if (_failedLogins.Count < 100_000) return;
        var now = _clock.GetUtcNow();
        // A ConcurrentDictionary may be changed while it is enumerated, so entries can be removed
        // inside the loop.
        foreach (var (key, value) in _failedLogins)
        {
            // Counters with failures still inside the window are kept, so the sweep does not
            // release a locked address.
            if (value.IsStale(now, Options)) _failedLogins.TryRemove(key, out _);
        }
    }

    /// <summary>Failed e-mail logins of one address within the sliding window.</summary>
    private sealed class FailedLogins
    {
        /// <summary>
        /// Oldest failure first. The queue is also the lock object, because requests for the same
        /// address share one counter.
        /// </summary>
        private readonly Queue<DateTimeOffset> _times = new();

        /// <summary>
        /// Old failures are dropped first, so a lock ends by itself. With the defaults, ten
        /// failures from 12:00 to 12:09, one a minute, lock the address until 12:15; then the first
        /// one drops out and nine remain.
        /// </summary>
        public bool IsLocked(DateTimeOffset now, BackendOptions options)
        {
            lock (_times)
            {
                Drop(now, options);
                return _times.Count >= options.MaxFailedLogins;
            }
        }

        public void Add(DateTimeOffset now, BackendOptions options)
        {
            lock (_times)
            {
                Drop(now, options);
                _times.Enqueue(now);
            }
        }

        /// <summary>
        /// True when no failure is left in the window; the counter then holds nothing worth
        /// keeping.
        /// </summary>
        public bool IsStale(DateTimeOffset now, BackendOptions options)
        {
            lock (_times)
            {
                Drop(now, options);
                return _times.Count == 0;
            }
        }

        /// <summary>
        /// The caller must hold the lock on _times. The loop stops at the first failure still
        /// inside the window, as those behind it were added later; one exactly as old as the window
        /// is dropped.
        /// </summary>
        private void Drop(DateTimeOffset now, BackendOptions options)
        {
            while (_times.Count > 0 && now - _times.Peek() >= options.FailedLoginWindow) _times.Dequeue();
        }
    }
}
