/*
 * Checks which signed social tokens are accepted, and that social login and account linking in
 * BackendService follow that verdict. The signer and the service each get a ManualClock set to
 * Start, so expiry turns on no real time. The bad tokens come from functions that receive the
 * test's own signer, which lets a row keep the right key, issuer and audience and spoil one claim.
 * Each of them is tried directly through Verify and then through a login.
 */
namespace Marchhold.Backend.Tests;

public sealed class SocialTokenTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Bytes 1 to 32 here and 101 to 132 below: the two keys have equal length, so the row signed
    /// with OtherKey fails for the key's content and not for its size.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] OtherKey = Enumerable.Range(101, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Five minutes past Start in Unix seconds, so that rows with a wrong issuer, audience or
    /// subject cannot be refused for their age instead.
    /// </summary>
    private static long Later => Start.AddMinutes(5).ToUnixTimeSeconds();

    /// <summary>
    /// Issue makes a good token, while Sign puts any claims under a valid signature. Rows built
    /// with Sign therefore prove that the claims themselves are checked.
    /// </summary>
    public static TheoryData<string, Func<SignedSocialTokens, string>> BadTokens => new()
    {
        { "signed with another key", _ => new SignedSocialTokens(OtherKey, new ManualClock(Start)).Issue("alba") },
        { "another issuer", t => t.Sign(new("someone-else", t.Audience, "alba", Later)) },
        { "another audience", t => t.Sign(new(t.Issuer, "another-game", "alba", Later)) },
        { "expired", t => t.Sign(new(t.Issuer, t.Audience, "alba", Start.AddSeconds(-1).ToUnixTimeSeconds())) },
        { "no subject", t => t.Sign(new(t.Issuer, t.Audience, "", Later)) },
        { "claims changed after signing", t => Tamper(t.Issue("alba")) },
        { "not a token", _ => "v1.not-base64!.x" },
        { "empty", _ => "" },
    };

    /// <summary>Swaps the subject inside the claims while keeping the signature.</summary>
    private static string Tamper(string token)
    {
        // A token is three parts joined by dots, with the claims as base64url JSON in the middle.
        // The first and last parts go back unchanged, so the signature still belongs to the old
        // claims.
        var parts = token.Split('.');
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1])));
        var forged = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json.Replace("alba", "mira", StringComparison.Ordinal)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return parts[0] + "." + forged + "." + parts[2];
    }

    private static string Pad(string s)
    {
        // Convert.FromBase64String needs the standard alphabet and a length divisible by 4. A
        // length of 10 gets (4 - 2) % 4 = 2 signs; at 8 the outer remainder turns 4 into 0.
        s = s.Replace('-', '+').Replace('_', '/');
        return s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
    }

    [Theory, MemberData(nameof(BadTokens))]
    public async Task A_token_that_is_not_ours_or_no_longer_valid_logs_nobody_in(string what, Func<SignedSocialTokens, string> make)
    {
        var tokens = new SignedSocialTokens(Key, new ManualClock(Start));
        Assert.Null(tokens.Verify(make(tokens)));
        await using var db = await TestStore.CreateAsync(StoreKind.Sqlite);
        var service = new BackendService(db.Store, new BackendOptions { PasswordIterations = 1000 }, new ManualClock(Start), social: tokens);
        await service.InitializeAsync();
        // The empty token is sent as "x", so the service has some text to refuse in that row too.
        var refusal = await Assert.ThrowsAsync<BackendException>(() =>
            service.LoginWithSocialAsync(new LoginWithSocialRequest(SignedSocialTokens.ProviderName, make(tokens) is { Length: > 0 } t ? t : "x", true)));
        // Assert.True rather than Assert.Equal, because it takes the row's description as its
        // failure message.
        Assert.True(refusal.Code == BackendErrorCode.InvalidSocialToken, what);
    }

    [Fact]
    public async Task A_token_is_good_until_its_lifetime_ends_and_only_for_its_provider()
    {
        var clock = new ManualClock(Start);
        var tokens = new SignedSocialTokens(Key, clock);
        var token = tokens.Issue("alba");
        Assert.Equal("alba", tokens.Verify(token));
        await Assert.ThrowsAsync<BackendException>(() => tokens.VerifyAsync("Elsewhere", token, default));
        // Advancing by exactly Lifetime shows that the end is exclusive: at that instant the token
        // is already refused.
        clock.Advance(tokens.Lifetime);
        Assert.Null(tokens.Verify(token));
    }

    [Fact]
    public async Task A_social_account_logs_into_the_account_it_was_linked_to_and_cannot_be_linked_to_a_second()
    {
        await using var db = await TestStore.CreateAsync(StoreKind.Sqlite);
        var tokens = new SignedSocialTokens(Key, new ManualClock(Start));
        var service = new BackendService(db.Store, new BackendOptions { PasswordIterations = 1000 }, new ManualClock(Start), social: tokens);
        await service.InitializeAsync();
        var first = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest("device-a", true));
        await service.LinkSocialAsync(await service.AuthenticateAsync(first.SessionTicket), new LinkSocialRequest(SignedSocialTokens.ProviderName, tokens.Issue("alba")));

        var again = await service.LoginWithSocialAsync(new LoginWithSocialRequest(SignedSocialTokens.ProviderName, tokens.Issue("alba"), false));
        Assert.Equal(first.PlayerAccountId, again.PlayerAccountId);

        var second = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest("device-b", true));
        var caller = await service.AuthenticateAsync(second.SessionTicket);
        // The subject "alba" already belongs to the account of device-a, so linking it to the
        // account of device-b must throw.
        var refusal = await Assert.ThrowsAsync<BackendException>(() => service.LinkSocialAsync(
            caller, new LinkSocialRequest(SignedSocialTokens.ProviderName, tokens.Issue("alba"))));
        Assert.Equal(BackendErrorCode.SocialAccountAlreadyLinked, refusal.Code);
    }
}
