using System.Security.Cryptography;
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

/// <summary>
/// The social account a token proves: the key its links are kept under (a provider's subjects are unique only within
/// that provider), the account's id there, and the nonce the token carries, when its provider signs one in.
/// </summary>
public sealed record SocialIdentity(string Provider, string Subject, string? Nonce = null);

/// <summary>Checks a social network's tokens and names the social account each belongs to.</summary>
public interface ISocialTokenVerifier
{
    /// <summary>Whether tokens of the named provider are checked here (a social login for any other is refused).</summary>
    bool Accepts(string provider);

    /// <summary>
    /// The social account the token proves. A token that is not valid is refused with a
    /// <see cref="BackendException"/> (<see cref="BackendErrorCode.InvalidSocialToken"/>) saying why.
    /// </summary>
    Task<SocialIdentity> VerifyAsync(string provider, string token, CancellationToken ct);
}

/// <summary>Until a social network is wired in, social logins are refused with a clear message.</summary>
public sealed class NoSocialLogin : ISocialTokenVerifier
{
    public bool Accepts(string provider) => false;

    public Task<SocialIdentity> VerifyAsync(string provider, string token, CancellationToken ct) =>
        throw new BackendException(BackendErrorCode.SocialLoginUnavailable, "Social login is not available on this server");
}

/// <summary>
/// The backend's operations. Every one checks its input and who may act before it stores anything: only the owner
/// writes an account's statistics, name and files; another player's save is read only through "GetShareFile".
/// The HTTP server and the game's in-process client both call this class, so both behave the same.
/// </summary>
public sealed partial class BackendService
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
    private readonly Func<string, byte[], string?> _fileCheck;
    private readonly string _dummyHash;
    private readonly SemaphoreSlim _hashing;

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
        _fileCheck = fileCheck ?? ((_, _) => null);
        _dummyHash = PasswordHashing.Hash("not a password", Options.PasswordIterations);
        _hashing = new SemaphoreSlim(Math.Max(1, Options.ConcurrentPasswordHashes));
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

    private long _passwordHashes;

    /// <summary>Password hashes and checks computed since the start: the costly work the limits guard.</summary>
    internal long PasswordHashesComputed => Interlocked.Read(ref _passwordHashes);

    /// <summary>Runs a password hash or check once a hashing slot is free.</summary>
    private async Task<T> HashingAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _hashing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            Interlocked.Increment(ref _passwordHashes);
            return work();
        }
        finally
        {
            _hashing.Release();
        }
    }
}
