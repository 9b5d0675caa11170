using System.Collections.Concurrent;
using System.Security.Cryptography;
using Marchhold.Backend.Storage;

namespace Marchhold.Backend;

/// <summary>The authenticated player behind a request.</summary>
public sealed record Caller(string AccountId, string EntityId)
{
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
    public Task<string?> VerifyAsync(string provider, string accessToken, CancellationToken ct) =>
        throw new BackendException(BackendErrorCode.SocialLoginUnavailable, "Social login is not available on this server");
}

/// <summary>
/// The backend's operations. Every one checks its input and who may act before it stores anything: only the owner
/// writes an account's statistics, name and files; another player's save is read only through "GetShareFile".
/// The HTTP server and the game's in-process client both call this class, so both behave the same.
/// </summary>
public sealed partial class BackendService
{
    private static readonly DateTimeOffset ResetEpoch = new(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);

    private readonly IBackendStore _store;
    private readonly TimeProvider _clock;
    private readonly ISocialTokenVerifier _social;
    private readonly Func<string, byte[], string?> _fileCheck;
    private readonly ConcurrentDictionary<string, FailedLogins> _failedLogins = new(StringComparer.Ordinal);
    private readonly string _dummyHash;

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
    }

    public BackendOptions Options { get; }
    public ServerScriptRegistry Scripts { get; }
    public IBackendStore Store => _store;
    public TimeProvider Clock => _clock;

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Creates the tables and the key that signs file addresses.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await _store.InitializeAsync(ct).ConfigureAwait(false);
        var key = await _store.GetOrCreateSecretAsync("file-address-key", () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), ct).ConfigureAwait(false);
        _addressKey = Convert.FromBase64String(key);
    }

    private void CheckTitle(string? titleId)
    {
        if (!string.IsNullOrEmpty(titleId) && titleId != Options.TitleId)
            throw new BackendException(BackendErrorCode.UnknownTitle, "Unknown title identifier");
    }

    private static void Require(object? request)
    {
        if (request is null) throw new BackendException(BackendErrorCode.InvalidRequest, "The request body is missing");
    }

    private void PruneFailedLogins()
    {
        if (_failedLogins.Count < 100_000) return;
        var now = _clock.GetUtcNow();
        foreach (var (key, value) in _failedLogins)
        {
            if (value.IsStale(now, Options)) _failedLogins.TryRemove(key, out _);
        }
    }

    /// <summary>Failed e-mail logins of one address within the sliding window.</summary>
    private sealed class FailedLogins
    {
        private readonly Queue<DateTimeOffset> _times = new();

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

        public bool IsStale(DateTimeOffset now, BackendOptions options)
        {
            lock (_times)
            {
                Drop(now, options);
                return _times.Count == 0;
            }
        }

        private void Drop(DateTimeOffset now, BackendOptions options)
        {
            while (_times.Count > 0 && now - _times.Peek() >= options.FailedLoginWindow) _times.Dequeue();
        }
    }
}
