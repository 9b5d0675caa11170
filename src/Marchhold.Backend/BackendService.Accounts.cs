using System.Security.Cryptography;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>Logins, sessions and the account itself: names, credentials, another player's public details.</summary>
public sealed partial class BackendService
{
    public async Task<LoginResult> LoginWithDeviceAsync(LoginWithDeviceRequest request, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var deviceId = InputRules.DeviceId(request.DeviceId);
        var account = await _store.FindAccountByDeviceAsync(deviceId, ct).ConfigureAwait(false);
        var created = false;
        if (account is null)
        {
            if (!request.CreateAccount) throw new BackendException(BackendErrorCode.AccountNotFound, "No account is linked to this device");
            // a rival's key is no device, nor may it become one: who logs in with it meant the rival
            if (await _store.FindRivalAsync(deviceId, ct).ConfigureAwait(false) is not null) throw RivalRefused();
            (account, created) = await CreateAccountAsync(deviceId, null, ct).ConfigureAwait(false);
            // two first logins of one device at once: the other one made the account
            account ??= await _store.FindAccountByDeviceAsync(deviceId, ct).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.Unknown, "The account could not be created");
        }
        return await OpenSessionAsync(account, created, ct).ConfigureAwait(false);
    }

    /// <summary>An e-mail login from the game's own process, where the player is the only address.</summary>
    public Task<LoginResult> LoginWithEmailAsync(LoginWithEmailRequest request, CancellationToken ct = default) =>
        LoginWithEmailAsync(request, LocalAddress, ct);

    /// <summary>The address of requests made inside the game's own process.</summary>
    public const string LocalAddress = "local";

    /// <summary>
    /// An e-mail login from <paramref name="address"/>. Failures are counted in the store per account and address,
    /// so a restart clears no lockout and every server sharing the store sees them; an address that failed too often
    /// waits, longer each time, while the owner from another address still gets in.
    /// </summary>
    public async Task<LoginResult> LoginWithEmailAsync(LoginWithEmailRequest request, string address, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var email = InputRules.Email(request.Email);
        var password = request.Password ?? "";
        var key = InputRules.Key(email);
        var now = NowMs;
        var since = now - (long)Options.FailedLoginWindow.TotalMilliseconds;
        var failures = await _store.GetLoginFailuresAsync(key, address, since, ct).ConfigureAwait(false);
        if (failures.LockedUntilMs > now)
        {
            var seconds = (failures.LockedUntilMs - now + 999) / 1000;
            throw new BackendException(BackendErrorCode.TooManyLoginAttempts,
                $"Too many failed logins for this account from here. Try again in {WaitText(seconds)}.");
        }
        var account = await _store.FindAccountByEmailAsync(key, ct).ConfigureAwait(false);
        // an unknown address costs as much as a wrong password, so timing tells nothing about which addresses exist
        var stored = account?.PasswordHash;
        var ok = await HashingAsync(() => PasswordHashing.Verify(password, stored ?? _dummyHash), ct).ConfigureAwait(false) && stored is not null;
        if (!ok || account is null)
        {
            var count = failures.FromAddress + 1;
            var free = failures.FromAll + 1 >= Options.FailedLoginsUnderAttack ? 1 : Math.Max(1, Options.FailedLoginsBeforeWait);
            var locked = count >= free ? now + (long)WaitAfter(count - free).TotalMilliseconds : 0;
            await _store.RecordLoginFailureAsync(key, address, now, since, locked, ct).ConfigureAwait(false);
            throw new BackendException(BackendErrorCode.InvalidCredentials, "Invalid email address or password");
        }
        if (failures.FromAddress > 0) await _store.ClearLoginFailuresAsync(key, address, ct).ConfigureAwait(false);
        return await OpenSessionAsync(account, false, ct).ConfigureAwait(false);
    }

    /// <summary>The wait after the failure <paramref name="beyond"/> failures past the free ones: doubling, capped.</summary>
    private TimeSpan WaitAfter(int beyond)
    {
        var first = Options.FirstFailedLoginWait;
        var longest = Options.LongestFailedLoginWait;
        return beyond >= 30 ? longest : TimeSpan.FromTicks(Math.Min(longest.Ticks, first.Ticks * (1L << beyond)));
    }

    private static string WaitText(long seconds) => seconds < 120
        ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds"
        : ((seconds + 59) / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + " minutes";

    /// <summary>
    /// Hands out the nonce the next social login sends to its provider. The provider signs it into the ID token, and
    /// the token is taken only with a nonce issued here and not used before: a token read from a log, a proxy or
    /// another game of the same provider cannot be played back to log in as its owner.
    /// </summary>
    public async Task<StartSocialLoginResult> StartSocialLoginAsync(StartSocialLoginRequest request, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var provider = InputRules.Text(request.Provider, "Provider", 32);
        if (!_social.Accepts(provider))
            throw new BackendException(BackendErrorCode.SocialLoginUnavailable, "Social login is not available on this server");
        var nonce = Tokens.NewToken();
        var expires = NowMs + (long)Options.SocialNonceLifetime.TotalMilliseconds;
        await _store.AddSocialNonceAsync(Tokens.HashToken(nonce), expires, NowMs, ct).ConfigureAwait(false);
        return new StartSocialLoginResult(nonce, DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }

    /// <summary>The social account behind a token, its nonce (when it carries one) taken so it never serves again.</summary>
    private async Task<SocialIdentity> VerifySocialAsync(string providerText, string tokenText, CancellationToken ct)
    {
        var provider = InputRules.Text(providerText, "Provider", 32);
        // an ID token with a profile runs to a few kilobytes
        var token = InputRules.Text(tokenText, "Access token", 16 * 1024);
        var identity = await _social.VerifyAsync(provider, token, ct).ConfigureAwait(false);
        if (identity.Nonce is { } nonce && !await _store.TakeSocialNonceAsync(Tokens.HashToken(nonce), NowMs, ct).ConfigureAwait(false))
            throw new BackendException(BackendErrorCode.InvalidSocialToken, "The social login was not started here, has expired or was used already");
        return identity;
    }

    public async Task<LoginResult> LoginWithSocialAsync(LoginWithSocialRequest request, CancellationToken ct = default)
    {
        Require(request);
        CheckTitle(request.TitleId);
        var social = await VerifySocialAsync(request.Provider, request.AccessToken, ct).ConfigureAwait(false);
        var account = await _store.FindAccountBySocialAsync(social.Provider, social.Subject, ct).ConfigureAwait(false);
        var created = false;
        if (account is null)
        {
            if (!request.CreateAccount) throw new BackendException(BackendErrorCode.AccountNotFound, "No account is linked to this social account");
            (account, created) = await CreateAccountAsync(null, (social.Provider, social.Subject), ct).ConfigureAwait(false);
            account ??= await _store.FindAccountBySocialAsync(social.Provider, social.Subject, ct).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.Unknown, "The account could not be created");
        }
        return await OpenSessionAsync(account, created, ct).ConfigureAwait(false);
    }

    public async Task<EmptyResult> LinkSocialAsync(Caller caller, LinkSocialRequest request, CancellationToken ct = default)
    {
        Require(request);
        var social = await VerifySocialAsync(request.Provider, request.AccessToken, ct).ConfigureAwait(false);
        var other = await _store.FindAccountBySocialAsync(social.Provider, social.Subject, ct).ConfigureAwait(false);
        if (other is not null && other.AccountId != caller.AccountId && !request.ForceLink)
            throw new BackendException(BackendErrorCode.SocialAccountAlreadyLinked, "This social account is already linked to another player");
        var conflict = await _store.LinkSocialAsync(caller.AccountId, social.Provider, social.Subject, request.ForceLink, ct).ConfigureAwait(false);
        if (conflict != UniqueField.None)
            throw new BackendException(BackendErrorCode.SocialAccountAlreadyLinked, "This social account is already linked to another player");
        return new EmptyResult();
    }

    /// <summary>
    /// Takes the device's login off the caller's account (a player logging out of an account he can reach again by
    /// e-mail or the social network), so the device's next login makes an account of its own instead of landing back in
    /// this one. Only the caller's own account loses the device, and never when it is that account's only way in: a
    /// guest is never shut out of his progress. A device the account does not have is off it already, so a retry after
    /// a lost answer succeeds too.
    /// </summary>
    public async Task<UnlinkDeviceResult> UnlinkDeviceAsync(Caller caller, UnlinkDeviceRequest request, CancellationToken ct = default)
    {
        Require(request);
        var deviceId = InputRules.DeviceId(request.DeviceId);
        var outcome = await _store.UnlinkDeviceAsync(caller.AccountId, deviceId, ct).ConfigureAwait(false);
        if (outcome == DeviceUnlink.OnlyWayIn)
            throw new BackendException(BackendErrorCode.DeviceIsOnlyLogin,
                "This device is the only way into the account: add an email address and password first");
        return new UnlinkDeviceResult(outcome == DeviceUnlink.Unlinked);
    }

    /// <summary>
    /// The player behind a session ticket; an unknown or expired ticket is refused. The session is read from the store
    /// on every call, never kept here: servers sharing one database must refuse a ticket the moment any of them logs
    /// it out.
    /// </summary>
    public async Task<Caller> AuthenticateAsync(string? sessionTicket, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(sessionTicket) || sessionTicket.Length > 200)
            throw new BackendException(BackendErrorCode.NotAuthenticated, "Not logged in: this operation needs a session ticket");
        var hash = Tokens.HashToken(sessionTicket);
        var stored = await _store.FindSessionAsync(hash, ct).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.NotAuthenticated, "The session ticket is not valid; log in again");
        if (stored.ExpiresMs <= NowMs)
        {
            await _store.DeleteSessionAsync(hash, ct).ConfigureAwait(false);
            throw new BackendException(BackendErrorCode.SessionExpired, "The session has expired; log in again");
        }
        return new Caller(stored.AccountId, stored.EntityId);
    }

    public async Task<EmptyResult> LogoutAsync(string? sessionTicket, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(sessionTicket)) return new EmptyResult();
        await _store.DeleteSessionAsync(Tokens.HashToken(sessionTicket), ct).ConfigureAwait(false);
        return new EmptyResult();
    }

    public Task<int> DeleteExpiredSessionsAsync(CancellationToken ct = default) => _store.DeleteExpiredSessionsAsync(NowMs, ct);

    /// <summary>Forgets failed logins that no longer count and hold no address back.</summary>
    public Task<int> DeleteOldLoginFailuresAsync(CancellationToken ct = default) =>
        _store.DeleteLoginFailuresAsync(NowMs - (long)Options.FailedLoginWindow.TotalMilliseconds, ct);

    // ---- account --------------------------------------------------------------------------------------------------

    public async Task<EmptyResult> AddUsernamePasswordAsync(Caller caller, AddUsernamePasswordRequest request, CancellationToken ct = default)
    {
        Require(request);
        var username = InputRules.Username(request.Username);
        var email = InputRules.Email(request.Email);
        var password = InputRules.Password(request.Password);
        var account = await RequireAccountAsync(caller, ct).ConfigureAwait(false);
        if (account.Email is not null)
            throw new BackendException(BackendErrorCode.AlreadyRegistered, "This account already has an email address and password");
        // a taken name or address is refused before the costly hash; two players racing for one are still told apart below
        var conflict = await _store.FindCredentialConflictAsync(InputRules.Key(username), InputRules.Key(email), ct).ConfigureAwait(false);
        if (conflict == UniqueField.None)
        {
            var hash = await HashingAsync(() => PasswordHashing.Hash(password, Options.PasswordIterations), ct).ConfigureAwait(false);
            conflict = await _store.SetCredentialsAsync(caller.AccountId, username, email, hash, ct).ConfigureAwait(false);
        }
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
        var name = InputRules.DisplayName(request.DisplayName);
        var conflict = await _store.SetDisplayNameAsync(caller.AccountId, name, ct).ConfigureAwait(false);
        if (conflict != UniqueField.None) throw new BackendException(BackendErrorCode.DisplayNameNotAvailable, "Name not available");
        return new DisplayNameResult(name);
    }

    public async Task<AccountInfo> GetAccountInfoAsync(Caller caller, GetAccountInfoRequest request, CancellationToken ct = default)
    {
        Require(request);
        AccountRecord? account;
        if (!string.IsNullOrEmpty(request.Email))
        {
            // by address only one's own account: the backend never tells which addresses exist
            var own = await RequireAccountAsync(caller, ct).ConfigureAwait(false);
            account = own.Email is not null && InputRules.Key(own.Email) == InputRules.Key(InputRules.Email(request.Email)) ? own : null;
        }
        else
        {
            account = await _store.FindAccountAsync(string.IsNullOrEmpty(request.PlayerAccountId) ? caller.AccountId : request.PlayerAccountId, ct).ConfigureAwait(false);
        }
        if (account is null) throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");
        var mine = account.AccountId == caller.AccountId;
        return new AccountInfo(account.AccountId, mine ? account.Username : null, mine ? account.Email : null, account.DisplayName,
            DateTimeOffset.FromUnixTimeMilliseconds(account.CreatedMs), new EntityKey(account.EntityId, EntityKey.TitlePlayerAccount));
    }

    public async Task<EntityKeysResult> GetEntityKeysAsync(Caller caller, GetEntityKeysRequest request, CancellationToken ct = default)
    {
        Require(request);
        _ = caller;
        var ids = (request.PlayerAccountIds ?? []).Where(id => !string.IsNullOrEmpty(id) && id.Length <= 64).Distinct(StringComparer.Ordinal).ToList();
        if (ids.Count > InputRules.MaxEntityKeyLookups)
            throw BackendException.Invalid($"At most {InputRules.MaxEntityKeyLookups} accounts per request");
        var found = await _store.GetEntityIdsAsync(ids, ct).ConfigureAwait(false);
        return new EntityKeysResult(found.ToDictionary(kv => kv.Key, kv => new EntityKey(kv.Value, EntityKey.TitlePlayerAccount), StringComparer.Ordinal));
    }



    private async Task<(AccountRecord? Account, bool Created)> CreateAccountAsync(string? deviceId, (string, string)? social, CancellationToken ct)
    {
        var account = new AccountRecord(Tokens.NewId(), Tokens.NewId(), NowMs, null, null, null, null, 0);
        var conflict = await _store.CreateAccountAsync(account, deviceId, social, ct).ConfigureAwait(false);
        return conflict == UniqueField.None ? (account, true) : (null, false);
    }

    /// <summary>
    /// Every login ends here. A rival has no login, and any that an older server left on one is refused: a player in
    /// a rival's account could empty its army for free wins or give it a name every other player sees.
    /// </summary>
    private async Task<LoginResult> OpenSessionAsync(AccountRecord account, bool created, CancellationToken ct)
    {
        if (account.Rival) throw RivalRefused();
        var ticket = Tokens.NewToken();
        var expires = _clock.GetUtcNow() + Options.SessionLifetime;
        await _store.CreateSessionAsync(Tokens.HashToken(ticket), account.AccountId, expires.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return new LoginResult(ticket, account.AccountId, new EntityKey(account.EntityId, EntityKey.TitlePlayerAccount), created, expires);
    }

    private static BackendException RivalRefused() =>
        new(BackendErrorCode.Forbidden, "This account is one of the server's own rivals: nobody logs into it");

    private async Task<AccountRecord> RequireAccountAsync(Caller caller, CancellationToken ct) =>
        await _store.FindAccountAsync(caller.AccountId, ct).ConfigureAwait(false)
        ?? throw new BackendException(BackendErrorCode.AccountNotFound, "Account not found");
}
