using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Marchhold.TestSupport;

/// <summary>
/// A real OpenID provider on loopback for the social login's tests: OpenIddict without a store (its degraded mode,
/// the clients checked here), the authorization-code flow with PKCE only, loopback redirects on any port as native
/// apps use them, and every login approved at once for the account the test names (or refused, when it says so).
/// Its clock is the tests' own, so tokens expire when a test says. One per test class: it starts in well under a second.
/// </summary>
public sealed class TestOpenIdProvider : IAsyncDisposable
{
    public const string GameClient = "marchhold";
    public const string OtherClient = "another-game";
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(10);

    private readonly WebApplication _app;
    private int _discoveryFetches;

    private TestOpenIdProvider(WebApplication app, ManualClock clock, RsaSecurityKey key)
    {
        _app = app;
        Clock = clock;
        SigningKey = key;
        Issuer = app.Urls.First().TrimEnd('/') + "/";
    }

    /// <summary>The provider's clock, which the backend under test shares.</summary>
    public ManualClock Clock { get; }

    /// <summary>The issuer, "http://127.0.0.1:PORT/".</summary>
    public string Issuer { get; }

    /// <summary>The key new tokens are signed with (published in the provider's key set with its key id).</summary>
    public RsaSecurityKey SigningKey { get; private set; }

    /// <summary>The account the next login at the provider is for.</summary>
    public string Subject { get; set; } = "alba";

    /// <summary>The player says no at the provider: the browser comes back with "access_denied".</summary>
    public bool Deny { get; set; }

    /// <summary>How many times the discovery document or the key set was asked for.</summary>
    public int DiscoveryFetches => Volatile.Read(ref _discoveryFetches);

    public static async Task<TestOpenIdProvider> StartAsync()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
        var key = NewKey("provider-key-1");
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        TestOpenIdProvider? provider = null;
        builder.Services.AddAuthentication();
        builder.Services.AddOpenIddict().AddServer(o =>
        {
            o.SetAuthorizationEndpointUris("connect/authorize").SetTokenEndpointUris("connect/token");
            o.AllowAuthorizationCodeFlow().RequireProofKeyForCodeExchange();
            o.EnableDegradedMode();
            o.AddSigningKey(key);
            o.AddEphemeralEncryptionKey();
            o.DisableAccessTokenEncryption();
            o.SetIdentityTokenLifetime(TokenLifetime);
            o.Configure(options => options.TimeProvider = clock);
            o.UseAspNetCore().EnableAuthorizationEndpointPassthrough().EnableTokenEndpointPassthrough().DisableTransportSecurityRequirement();
            // without a store the clients are checked here: two public clients, redirected only to loopback addresses
            o.AddEventHandler<OpenIddictServerEvents.ValidateAuthorizationRequestContext>(b => b.UseInlineHandler(ctx =>
            {
                if (ctx.ClientId is not (GameClient or OtherClient)) ctx.Reject(Errors.InvalidClient, "Unknown client.");
                else if (!Uri.TryCreate(ctx.RedirectUri, UriKind.Absolute, out var to) || to.Scheme != "http" || !to.IsLoopback || to.AbsolutePath != "/")
                    ctx.Reject(Errors.InvalidRequest, "Native clients are sent back to a loopback address.");
                return default;
            }));
            o.AddEventHandler<OpenIddictServerEvents.ValidateConfigurationRequestContext>(b => b.UseInlineHandler(_ =>
            {
                Interlocked.Increment(ref provider!._discoveryFetches);
                return default;
            }));
            o.AddEventHandler<OpenIddictServerEvents.ValidateJsonWebKeySetRequestContext>(b => b.UseInlineHandler(_ =>
            {
                Interlocked.Increment(ref provider!._discoveryFetches);
                return default;
            }));
            o.AddEventHandler<OpenIddictServerEvents.ValidateTokenRequestContext>(b => b.UseInlineHandler(ctx =>
            {
                if (ctx.ClientId is not (GameClient or OtherClient)) ctx.Reject(Errors.InvalidClient, "Unknown client.");
                return default;
            }));
        });
        var app = builder.Build();
        app.MapMethods("connect/authorize", ["GET", "POST"], (HttpContext ctx) =>
        {
            if (provider!.Deny)
                return Results.Forbid(authenticationSchemes: [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
            var request = ctx.GetOpenIddictServerRequest()!;
            var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
            identity.SetClaim(Claims.Subject, provider.Subject).SetClaim(Claims.Name, "Alba of the Marches");
            identity.SetScopes(request.GetScopes());
            identity.SetDestinations(_ => [Destinations.AccessToken, Destinations.IdentityToken]);
            return Results.SignIn(new ClaimsPrincipal(identity), authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        });
        app.MapPost("connect/token", async (HttpContext ctx) =>
        {
            var code = await ctx.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
            return Results.SignIn(code.Principal!, authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        });
        await app.StartAsync();
        provider = new TestOpenIdProvider(app, clock, key);
        return provider;
    }

    private static RsaSecurityKey NewKey(string keyId) => new(RSA.Create(2048)) { KeyId = keyId };

    /// <summary>The provider starts signing with a new key, published beside the old one.</summary>
    public RsaSecurityKey RotateKey(string keyId)
    {
        var key = NewKey(keyId);
        var options = _app.Services.GetRequiredService<IOptionsMonitor<OpenIddictServerOptions>>().CurrentValue;
        options.SigningCredentials.Insert(0, new SigningCredentials(key, SecurityAlgorithms.RsaSha256));
        SigningKey = key;
        return key;
    }

    /// <summary>
    /// A token of the caller's making: the claims of a good one for the game (this issuer, the game's client id, the
    /// subject, the nonce, valid now) with <paramref name="change"/> applied, signed with <paramref name="key"/>
    /// (the provider's own by default).
    /// </summary>
    public string Mint(string? nonce, Action<Dictionary<string, object>>? change = null, SecurityKey? key = null)
    {
        var now = Clock.GetUtcNow();
        var claims = new Dictionary<string, object>
        {
            ["iss"] = Issuer, ["aud"] = GameClient, ["sub"] = Subject, ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = now.Add(TokenLifetime).ToUnixTimeSeconds(),
        };
        if (nonce is not null) claims["nonce"] = nonce;
        change?.Invoke(claims);
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        return handler.CreateToken(JsonSerializer.Serialize(claims), new SigningCredentials(key ?? SigningKey, SecurityAlgorithms.RsaSha256));
    }

    /// <summary>
    /// The authorization-code flow with PKCE as a native app and its browser run it, for tests without a game: the
    /// authorization request (approved at once), the redirect to a loopback address, the code redeemed; the ID token.
    /// </summary>
    public async Task<string> LogInAsync(string clientId, string? nonce)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        const string redirect = "http://127.0.0.1:9/";
        var query = new Dictionary<string, string>
        {
            ["client_id"] = clientId, ["response_type"] = "code", ["scope"] = "openid", ["redirect_uri"] = redirect,
            ["state"] = "s", ["code_challenge"] = challenge, ["code_challenge_method"] = "S256",
        };
        if (nonce is not null) query["nonce"] = nonce;
        var address = Issuer + "connect/authorize?" + string.Join("&", query.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        using var authorized = await http.GetAsync(address);
        if (authorized.StatusCode != HttpStatusCode.Redirect || authorized.Headers.Location is not { } back)
            throw new InvalidOperationException("The provider did not send the browser back: " + await authorized.Content.ReadAsStringAsync());
        var code = System.Web.HttpUtility.ParseQueryString(back.Query)["code"] ?? throw new InvalidOperationException("No code in " + back);
        using var redeemed = await http.PostAsync(Issuer + "connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["client_id"] = clientId, ["code"] = code, ["redirect_uri"] = redirect,
            ["code_verifier"] = verifier,
        }));
        var reply = await redeemed.Content.ReadAsStringAsync();
        if (!redeemed.IsSuccessStatusCode) throw new InvalidOperationException("The code was not redeemed: " + reply);
        using var json = JsonDocument.Parse(reply);
        return json.RootElement.GetProperty("id_token").GetString()!;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
