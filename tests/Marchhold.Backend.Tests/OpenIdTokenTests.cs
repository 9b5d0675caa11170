/*
 * Runs the backend's social login and account linking against an OpenID provider on loopback. One
 * fixture starts the provider for the class, while BackendAsync gives a test its own SQLite store,
 * verifier and service, so accounts and used nonces do not carry over between tests. The
 * provider's clock, subject and signing key do carry over, so tests set the subject they rely on
 * and compare fetch counts with a value read beforehand. A normal pass asks the backend for a
 * nonce, has the provider put it into a token, and hands that token to LoginWithSocialAsync or
 * LinkSocialAsync.
 */
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Marchhold.Backend.Tests;

/// <summary>One OpenID provider for the class: the tests run one after another on it, each on a backend of its own.</summary>
public sealed class OpenIdProviderFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the first test of
    /// the class.
    /// </summary>
    public TestOpenIdProvider Provider { get; private set; } = null!;

    public async Task InitializeAsync() => Provider = await TestOpenIdProvider.StartAsync();

    public async Task DisposeAsync() => await Provider.DisposeAsync();
}

/// <summary>The backend's check of an OpenID provider's ID tokens, against a real provider on loopback.</summary>
public sealed class OpenIdTokenTests(OpenIdProviderFixture fixture) : IClassFixture<OpenIdProviderFixture>
{
    /// <summary>
    /// Taken from the verifier itself, so the name sent in a request is the one it answers to.
    /// </summary>
    private const string Provider = OpenIdTokenVerifier.ProviderName;

    /// <summary>
    /// The shared provider: moving its clock or changing its subject or key is seen by the tests
    /// that run afterwards.
    /// </summary>
    private TestOpenIdProvider Idp => fixture.Provider;

    /// <summary>
    /// Holds what one test must dispose of, and shortens the two calls the tests repeat: asking for
    /// a nonce and logging in with a token.
    /// </summary>
    private sealed class Backend(TestStore store, BackendService service, OpenIdTokenVerifier verifier) : IAsyncDisposable
    {
        public BackendService Service => service;
        public OpenIdTokenVerifier Verifier => verifier;

        /// <summary>
        /// The nonce has to come from this backend's own store, since a login is accepted only with
        /// one it handed out and has not yet taken back.
        /// </summary>
        public async Task<string> NonceAsync() => (await service.StartSocialLoginAsync(new StartSocialLoginRequest(Provider))).Nonce;

        /// <summary>
        /// Creation is on by default, so a bad token that slipped through would produce an account
        /// and a login instead of failing for want of an account.
        /// </summary>
        public Task<LoginResult> LogInAsync(string token, bool create = true) =>
            service.LoginWithSocialAsync(new LoginWithSocialRequest(Provider, token, create));

        public async ValueTask DisposeAsync()
        {
            verifier.Dispose();
            await store.DisposeAsync();
        }
    }

    private async Task<Backend> BackendAsync()
    {
        // A new store per backend: a nonce or account from an earlier test cannot decide the
        // result of this one.
        var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        // The verifier and the service both run on the provider's clock. Advancing it moves token
        // expiry, nonce lifetime and the key refresh interval together.
        var verifier = new OpenIdTokenVerifier(new OpenIdSettings { Issuer = Idp.Issuer, ClientId = TestOpenIdProvider.GameClient }, clock: Idp.Clock);
        var service = new BackendService(store.Store, new BackendOptions { PasswordIterations = 1000 }, Idp.Clock, social: verifier);
        await service.InitializeAsync();
        return new Backend(store, service, verifier);
    }

    /// <summary>
    /// Puts the common opening before the reason, so a test compares the whole message and not just
    /// its error code.
    /// </summary>
    private static string Refused(string why) => "The social login was refused: " + why;

    /// <summary>
    /// Used as it stands, without the opening that Refused adds: an unknown, an expired and an
    /// already used nonce all give this one sentence.
    /// </summary>
    private const string NonceRefused = "The social login was not started here, has expired or was used already";

    /// <summary>Each token is wrong in one way only: everything else about it is as a good one's.</summary>
    public static TheoryData<string, Func<TestOpenIdProvider, string, Task<string>>, string> BadTokens => new()
    {
        {
            "signed by another key under the provider's key id",
            (p, nonce) => Task.FromResult(p.Mint(nonce, key: new RsaSecurityKey(RSA.Create(2048)) { KeyId = p.SigningKey.KeyId })),
            Refused("its signature is not the provider's")
        },
        {
            "signed by a key the provider never published",
            (p, nonce) => Task.FromResult(p.Mint(nonce, key: new RsaSecurityKey(RSA.Create(2048)) { KeyId = "stranger" })),
            Refused("it is signed with a key the provider does not publish")
        },
        { "unsigned", (p, nonce) => Task.FromResult(Unsigned(p.Mint(nonce))), Refused("its signature is not the provider's") },
        { "its account changed after signing", (p, nonce) => Task.FromResult(OtherSubject(p.Mint(nonce))), Refused("its signature is not the provider's") },
        {
            "issued by another provider",
            (p, nonce) => Task.FromResult(p.Mint(nonce, c => c["iss"] = "http://127.0.0.1:9/")),
            Refused("it was issued by someone else")
        },
        {
            "given to another game by the provider",
            (p, nonce) => p.LogInAsync(TestOpenIdProvider.OtherClient, nonce),
            Refused("it was issued to another application")
        },
        {
            "for several games, this one not the party it was given to",
            (p, nonce) => Task.FromResult(p.Mint(nonce, c => { c["aud"] = new[] { TestOpenIdProvider.GameClient, TestOpenIdProvider.OtherClient }; c["azp"] = TestOpenIdProvider.OtherClient; })),
            Refused("it was issued to another application")
        },
        {
            "expired",
            (p, nonce) => Task.FromResult(p.Mint(nonce, c => c["exp"] = p.Clock.GetUtcNow().AddMinutes(-2).ToUnixTimeSeconds())),
            Refused("it has expired")
        },
        {
            "without an expiry",
            (p, nonce) => Task.FromResult(p.Mint(nonce, c => c.Remove("exp"))),
            Refused("it has no expiry")
        },
        { "with a nonce this backend never handed out", (p, _) => p.LogInAsync(TestOpenIdProvider.GameClient, "made-up-by-the-client"), NonceRefused },
        { "without a nonce", (p, _) => p.LogInAsync(TestOpenIdProvider.GameClient, null), Refused("it carries no nonce of this server's") },
        { "not a token at all", (_, _) => Task.FromResult("eyJ.not-a-token"), Refused("it is not an ID token") },
    };

    /// <summary>
    /// Runs once per row of BadTokens. A row holds a description, a function that makes the token
    /// from the provider and a fresh nonce, and the exact message expected.
    /// </summary>
    [Theory, MemberData(nameof(BadTokens))]
    public async Task A_bad_id_token_is_refused_for_its_reason_and_logs_nobody_in_nor_links_anybody(
        string what, Func<TestOpenIdProvider, string, Task<string>> make, string message)
    {
        await using var backend = await BackendAsync();
        // The nonce is real and unused even for rows that ignore it, so a row that passes it on
        // can fail only for the defect it puts in.
        var token = await make(Idp, await backend.NonceAsync());

        var login = await Assert.ThrowsAsync<BackendException>(() => backend.LogInAsync(token));
        // The row's description is the failure text, because the delegate in the row would not
        // tell a reader which token was at fault.
        Assert.True(login.Code == BackendErrorCode.InvalidSocialToken, what);
        Assert.Equal(message, login.Message);
        // nor does it reach an account that is logged in
        var device = await backend.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("device-a", true));
        var caller = await backend.Service.AuthenticateAsync(device.SessionTicket);
        // The same token is tried on the second route. Only the error code is compared here, not
        // the reason.
        var link = await Assert.ThrowsAsync<BackendException>(() => backend.Service.LinkSocialAsync(caller, new LinkSocialRequest(Provider, token)));
        Assert.Equal(BackendErrorCode.InvalidSocialToken, link.Code);
        // Looks in the store itself: neither the login, which was allowed to create, nor the link
        // may have left an account under this issuer and subject.
        Assert.Null(await backend.Service.Store.FindAccountBySocialAsync(Idp.Issuer, Idp.Subject));
    }

    [Fact]
    public async Task A_real_login_links_the_account_once_and_its_token_played_back_later_is_refused()
    {
        await using var backend = await BackendAsync();
        // Set here because the subject belongs to the shared provider and may still be another
        // test's.
        Idp.Subject = "mira";
        var device = await backend.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("device-m", true));
        var token = await Idp.LogInAsync(TestOpenIdProvider.GameClient, await backend.NonceAsync());
        // Linking uses up the nonce inside the token, which is what makes the replay below fail.
        await backend.Service.LinkSocialAsync(await backend.Service.AuthenticateAsync(device.SessionTicket), new LinkSocialRequest(Provider, token));

        // The token is still correctly signed and unexpired, and its account now exists, so the
        // spent nonce is the only ground for refusal.
        var again = await Assert.ThrowsAsync<BackendException>(() => backend.LogInAsync(token, create: false));
        Assert.Equal(NonceRefused, again.Message);

        // A new token with a new nonce for the same subject, with creation off: success can only
        // mean that the linked account was found.
        var recovered = await backend.LogInAsync(await Idp.LogInAsync(TestOpenIdProvider.GameClient, await backend.NonceAsync()), create: false);
        Assert.Equal(device.PlayerAccountId, recovered.PlayerAccountId);
        Assert.Equal(device.EntityKey, recovered.EntityKey);
    }

    [Fact]
    public async Task A_nonce_left_unused_past_its_lifetime_is_refused()
    {
        await using var backend = await BackendAsync();
        var nonce = await backend.NonceAsync();
        // Advances by exactly the lifetime, so the end is exclusive: a nonce is already too old at
        // the instant its lifetime is over.
        Idp.Clock.Advance(backend.Service.Options.SocialNonceLifetime);
        // the token itself is fresh: only its nonce is too old
        var refused = await Assert.ThrowsAsync<BackendException>(() => backend.LogInAsync(Idp.Mint(nonce)));
        Assert.Equal(NonceRefused, refused.Message);
    }

    [Fact]
    public async Task A_key_the_provider_starts_signing_with_is_fetched_but_forged_key_ids_do_not_make_the_backend_ask_again_and_again()
    {
        await using var backend = await BackendAsync();
        Idp.Subject = "ines";
        await backend.LogInAsync(await Idp.LogInAsync(TestOpenIdProvider.GameClient, await backend.NonceAsync()));
        // The counter belongs to the shared provider and includes other tests' fetches, so only
        // the difference from here on is checked.
        var fetches = Idp.DiscoveryFetches;

        // the next login is signed with a key the backend has not seen: it looks once more and lets the player in
        Idp.Clock.Advance(backend.Verifier.RefreshAtMostEvery);
        // The random suffix gives an id this provider has not used before, so the verifier cannot
        // hold the key already.
        Idp.RotateKey("provider-key-" + Guid.NewGuid().ToString("N"));
        await backend.LogInAsync(await Idp.LogInAsync(TestOpenIdProvider.GameClient, await backend.NonceAsync()), create: false);
        // Letting in the new key raises the counter by two; the forged tokens below must leave it
        // there.
        Assert.Equal(fetches + 2, Idp.DiscoveryFetches);

        // tokens naming made-up keys straight after: refused without asking the provider again
        for (var i = 0; i < 3; i++)
        {
            // Each forgery names a different key id, so remembering refused ids would not be
            // enough to keep the counter still. The clock does not move, which keeps the loop
            // within RefreshAtMostEvery of the last fetch.
            var forged = Idp.Mint(await backend.NonceAsync(), key: new RsaSecurityKey(RSA.Create(2048)) { KeyId = "forged-" + i });
            await Assert.ThrowsAsync<BackendException>(() => backend.LogInAsync(forged));
        }
        Assert.Equal(fetches + 2, Idp.DiscoveryFetches);
    }

    [Fact]
    public void A_provider_without_tls_away_from_this_machine_or_half_configured_is_refused_before_it_is_used()
    {
        // Problem returns a text when the settings cannot be used and null when they can; no
        // provider is contacted.
        Assert.Contains("must use https", new OpenIdSettings { Issuer = "http://login.example.com/", ClientId = "game" }.Problem(), StringComparison.Ordinal);
        Assert.Contains("needs both", new OpenIdSettings { Issuer = "https://login.example.com/" }.Problem(), StringComparison.Ordinal);
        Assert.Null(new OpenIdSettings { Issuer = "https://login.example.com/", ClientId = "game" }.Problem());
        // Leaving out both values is valid; it is setting just one of them that is refused.
        Assert.Null(new OpenIdSettings().Problem());
    }

    private static string Unsigned(string token)
    {
        var parts = token.Split('.');
        // Swaps the header for one with the algorithm "none", keeps the claims and leaves the
        // signature empty. The closing dot keeps the three-part form of a JWT.
        return Base64Url("{\"alg\":\"none\",\"typ\":\"JWT\"}"u8.ToArray()) + "." + parts[1] + ".";
    }

    /// <summary>The same signature over claims naming another account.</summary>
    private static string OtherSubject(string token)
    {
        var parts = token.Split('.');
        var json = System.Text.Encoding.UTF8.GetString(Base64UrlDecode(parts[1]));
        // Puts an x before the subject, so "mira" becomes "xmira", and keeps the old header and
        // signature. The search text has no space after the colon: if the provider wrote its JSON
        // with spaces, nothing would change and the token would stay valid.
        return parts[0] + "." + Base64Url(System.Text.Encoding.UTF8.GetBytes(json.Replace("\"sub\":\"", "\"sub\":\"x", StringComparison.Ordinal))) + "." + parts[2];
    }

    /// <summary>
    /// JWT parts use the URL alphabet without padding: "+" becomes "-", "/" becomes "_", and the
    /// trailing "=" signs go.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Base64UrlDecode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that FromBase64String requires. A length of 10 leaves 2 over, so 2
        // signs are added to reach 12; the outer "% 4" makes that 0 and not 4 when the length is
        // already a multiple of four.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
