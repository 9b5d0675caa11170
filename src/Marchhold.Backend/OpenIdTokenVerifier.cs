using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Marchhold.Backend;

/// <summary>
/// Checks the ID tokens of an OpenID provider: signed by one of the keys the provider publishes (its discovery
/// document and key set, kept for hours and fetched again when a token names a key not seen yet, at most once a
/// minute, so forged key ids cannot make us hammer the provider), issued by it, for this game's client id, not expired,
/// naming the account and carrying the nonce the backend then takes once. A token's text is never logged or echoed.
/// Time is this backend's clock, so the checks are the same in a test as on a server.
/// </summary>
public sealed class OpenIdTokenVerifier : ISocialTokenVerifier, IDisposable
{
    /// <summary>The name the game gives its social network; the preference values keep it.</summary>
    public const string ProviderName = "Facebook";

    private static readonly string[] Algorithms =
    [
        SecurityAlgorithms.RsaSha256, SecurityAlgorithms.RsaSha384, SecurityAlgorithms.RsaSha512,
        SecurityAlgorithms.RsaSsaPssSha256, SecurityAlgorithms.RsaSsaPssSha384, SecurityAlgorithms.RsaSsaPssSha512,
        SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.EcdsaSha384, SecurityAlgorithms.EcdsaSha512,
    ];

    private readonly OpenIdSettings _settings;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new();
    private readonly SemaphoreSlim _fetching = new(1, 1);
    private volatile ProviderKeys? _keys;

    private sealed record ProviderKeys(string Issuer, ICollection<SecurityKey> Keys, DateTimeOffset Fetched);

    public OpenIdTokenVerifier(OpenIdSettings settings, HttpClient? http = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.IsConfigured) throw new ArgumentException("The OpenID provider is not configured", nameof(settings));
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        _settings = settings;
        _ownsHttp = http is null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>How long the provider's keys are kept before they are fetched again anyway.</summary>
    public TimeSpan KeysLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>The shortest time between two fetches made because a token named a key not known yet.</summary>
    public TimeSpan RefreshAtMostEvery { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How far the provider's clock and ours may disagree.</summary>
    public TimeSpan ClockSkew { get; init; } = TimeSpan.FromMinutes(1);

    public bool Accepts(string provider) => provider == ProviderName;

    public async Task<SocialIdentity> VerifyAsync(string provider, string token, CancellationToken ct)
    {
        if (!Accepts(provider)) throw Refused("it is not from this server's social network");
        if (string.IsNullOrEmpty(token) || !_handler.CanReadToken(token)) throw Refused("it is not an ID token");
        var keys = await KeysAsync(ct).ConfigureAwait(false);
        var result = await ValidateAsync(token, keys).ConfigureAwait(false);
        // a key the provider began signing with since we last looked: look once more, and not too often
        if (result.Exception is SecurityTokenSignatureKeyNotFoundException && _clock.GetUtcNow() - keys.Fetched >= RefreshAtMostEvery)
        {
            keys = await KeysAsync(ct, staleBefore: _clock.GetUtcNow()).ConfigureAwait(false);
            result = await ValidateAsync(token, keys).ConfigureAwait(false);
        }
        if (!result.IsValid) throw Refused(Reason(result.Exception));

        var jwt = (JsonWebToken)result.SecurityToken;
        if (LifetimeProblem(jwt) is { } lifetime) throw Refused(lifetime);
        if (string.IsNullOrEmpty(jwt.Subject)) throw Refused("it names no account");
        // a token for several audiences must have been given to this game
        if (jwt.Audiences.Count() > 1 && jwt.Azp != _settings.ClientId) throw Refused("it was issued to another application");
        if (!jwt.TryGetPayloadValue<string>("nonce", out var nonce) || string.IsNullOrEmpty(nonce))
            throw Refused("it carries no nonce of this server's");
        // links are kept under the issuer: a provider's account ids are unique only within that provider
        return new SocialIdentity(keys.Issuer, jwt.Subject, nonce);
    }

    private Task<TokenValidationResult> ValidateAsync(string token, ProviderKeys keys) =>
        _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = keys.Issuer,
            ValidAudience = _settings.ClientId,
            IssuerSigningKeys = keys.Keys,
            ValidAlgorithms = Algorithms,
            RequireSignedTokens = true,
            // the lifetime is checked after, on this backend's clock
            ValidateLifetime = false,
            LogValidationExceptions = false,
        });

    /// <summary>Why the token's lifetime does not hold now, or null when it does.</summary>
    private string? LifetimeProblem(JsonWebToken jwt)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        if (!jwt.TryGetPayloadValue<long>("exp", out _)) return "it has no expiry";
        if (jwt.ValidTo + ClockSkew <= now) return "it has expired";
        if (jwt.TryGetPayloadValue<long>("nbf", out _) && jwt.ValidFrom - ClockSkew > now) return "it is not valid yet";
        return null;
    }

    private static string Reason(Exception? e) => e switch
    {
        SecurityTokenInvalidIssuerException => "it was issued by someone else",
        SecurityTokenInvalidAudienceException => "it was issued to another application",
        SecurityTokenSignatureKeyNotFoundException => "it is signed with a key the provider does not publish",
        SecurityTokenInvalidSignatureException or SecurityTokenInvalidAlgorithmException => "its signature is not the provider's",
        _ => "it could not be read",
    };

    private static BackendException Refused(string why) =>
        new(BackendErrorCode.InvalidSocialToken, "The social login was refused: " + why);

    /// <summary>
    /// The provider's issuer and keys, fetched when there are none, when they are older than their lifetime, or when
    /// they were fetched before <paramref name="staleBefore"/>. One fetch at a time; a failed fetch keeps the old keys.
    /// </summary>
    private async Task<ProviderKeys> KeysAsync(CancellationToken ct, DateTimeOffset? staleBefore = null)
    {
        bool Fresh(ProviderKeys? k) => k is not null && _clock.GetUtcNow() - k.Fetched < KeysLifetime && (staleBefore is null || k.Fetched >= staleBefore);
        var keys = _keys;
        if (Fresh(keys)) return keys!;
        await _fetching.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            keys = _keys;
            if (Fresh(keys)) return keys!;
            try
            {
                keys = await FetchAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidOperationException or ArgumentException
                or TaskCanceledException && !ct.IsCancellationRequested)
            {
                if (_keys is { } old)
                {
                    // keep checking with what we had, and wait a full interval before trying again
                    _keys = old with { Fetched = _clock.GetUtcNow() - KeysLifetime + RefreshAtMostEvery };
                    return old;
                }
                throw new BackendException(BackendErrorCode.SocialLoginUnavailable,
                    "The social network's keys could not be read; try the social login again later");
            }
            _keys = keys;
            return keys;
        }
        finally
        {
            _fetching.Release();
        }
    }

    private async Task<ProviderKeys> FetchAsync(CancellationToken ct)
    {
        var issuer = _settings.IssuerUri;
        var address = issuer.AbsoluteUri.TrimEnd('/') + "/.well-known/openid-configuration";
        var retriever = new HttpDocumentRetriever(_http) { RequireHttps = !issuer.IsLoopback };
        var config = await OpenIdConnectConfigurationRetriever.GetAsync(address, retriever, ct).ConfigureAwait(false);
        // the document must speak for the issuer it was fetched from (a trailing slash aside)
        if (config.Issuer is null || !string.Equals(config.Issuer.TrimEnd('/'), issuer.AbsoluteUri.TrimEnd('/'), StringComparison.Ordinal))
            throw new InvalidOperationException("The provider's discovery document names another issuer");
        if (config.SigningKeys.Count == 0) throw new InvalidOperationException("The provider publishes no signing keys");
        return new ProviderKeys(config.Issuer, config.SigningKeys, _clock.GetUtcNow());
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
        _fetching.Dispose();
    }
}
