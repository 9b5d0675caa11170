using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Marchhold.Backend;

/// <summary>
/// The game's own social network, for the desktop game and its tests: it signs short-lived tokens naming a social
/// account and checks them as a backend checks a provider's tokens: the signature, who issued it, whom it is for and
/// when it expires. A token is "v1." + the claims + "." + their signature, both URL-safe Base64.
/// </summary>
public sealed class SignedSocialTokens : ISocialTokenVerifier
{
    public const string ProviderName = "Facebook";
    public const string DefaultIssuer = "marchhold-local-social";
    public const string DefaultAudience = "marchhold";

    private const string Prefix = "v1.";

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    public SignedSocialTokens(byte[] key, TimeProvider? clock = null, string issuer = DefaultIssuer, string audience = DefaultAudience)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < 32) throw new ArgumentException("The signing key needs at least 32 bytes", nameof(key));
        _key = key;
        _clock = clock ?? TimeProvider.System;
        Issuer = issuer;
        Audience = audience;
    }

    public string Issuer { get; }
    public string Audience { get; }
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>A token for a social account, valid for <see cref="Lifetime"/> from now.</summary>
    public string Issue(string subject) => Sign(new Claims(Issuer, Audience, subject, _clock.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds()));

    /// <summary>A token with claims of the caller's choosing: how tests make wrong ones.</summary>
    public string Sign(Claims claims)
    {
        var body = Prefix + Base64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        return body + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body)));
    }

    public bool Accepts(string provider) => provider == ProviderName;

    /// <summary>Its tokens carry no nonce: they are the stand-in network's own, short-lived and signed for this backend alone.</summary>
    public Task<SocialIdentity> VerifyAsync(string provider, string token, CancellationToken ct) =>
        Accepts(provider) && Verify(token) is { } subject
            ? Task.FromResult(new SocialIdentity(ProviderName, subject))
            : throw new BackendException(BackendErrorCode.InvalidSocialToken, "The social network did not accept the access token");

    /// <summary>The social account a token names, or null when it is not one of ours or no longer valid.</summary>
    public string? Verify(string? token)
    {
        if (token is null || !token.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var dot = token.LastIndexOf('.');
        if (dot <= Prefix.Length) return null;
        var body = token[..dot];
        if (!TryBase64Url(token[(dot + 1)..], out var signature)) return null;
        if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body)))) return null;
        if (!TryBase64Url(body[Prefix.Length..], out var json)) return null;
        Claims? claims;
        try
        {
            claims = JsonSerializer.Deserialize<Claims>(json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (claims is null || claims.iss != Issuer || claims.aud != Audience || string.IsNullOrEmpty(claims.sub)) return null;
        return _clock.GetUtcNow().ToUnixTimeSeconds() < claims.exp ? claims.sub : null;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, out byte[] bytes)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        bytes = new byte[s.Length];
        if (!Convert.TryFromBase64String(s, bytes, out var written)) return false;
        bytes = bytes[..written];
        return true;
    }

#pragma warning disable IDE1006, CA1707 // the claims keep their wire names
    public sealed record Claims(string iss, string aud, string sub, long exp);
#pragma warning restore IDE1006, CA1707
}
