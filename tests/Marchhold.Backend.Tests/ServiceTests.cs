/*
 * Exercises the backend service's rules for logins, sessions, names, leaderboards, files and
 * scripts, mostly once on SQLite and once on PostgreSQL. ServiceRig gives a test a fresh store, a
 * service and a clock that moves only when the test moves it, so expiry and waiting times can be
 * checked to the second. Players come from device logins, and their Caller is passed to later
 * operations; refusals go through Refused, which hands back the error code to compare. Some tests
 * also run SQL on the store to recreate the state an older server left, then initialize the store
 * again and check what it repaired.
 */
using System.Text.Json;

namespace Marchhold.Backend.Tests;

/// <summary>The service over each store: the same operations, the same refusals, whichever database keeps them.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// A Wednesday at noon UTC. The weekly statistics start again on Monday 9 March at 00:00, so a
    /// test can advance up to four and a half days without crossing a reset.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    private static Task<ServiceRig> RigAsync(StoreKind kind) => ServiceRig.StartAsync(kind, Start);

    /// <summary>
    /// Passes only if the action throws a BackendException with a readable message. It returns the
    /// code so that the caller's assertion shows which refusal came instead of the expected one.
    /// </summary>
    private static async Task<BackendErrorCode> Refused(Func<Task> action)
    {
        var e = await Assert.ThrowsAsync<BackendException>(action);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        return e.Code;
    }

    [Theory, SqliteData, PostgresData]
    public async Task Device_login_creates_once_and_finds_the_account_again(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        // Without the create flag an unknown device is an error, and no account is made on the
        // side; the next login still counts as the creating one.
        Assert.Equal(BackendErrorCode.AccountNotFound, await Refused(() => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-1", false))));

        var first = await rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-1", true, "MARCHHOLD"));
        var again = await rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-1", false));
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerAccountId, again.PlayerAccountId);
        Assert.Equal(first.EntityKey, again.EntityKey);
        // Each login opens a session of its own, so one account can hold several tickets.
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        // The title is checked even for a device that has an account; leaving it out, as in the
        // second login, is accepted.
        Assert.Equal(BackendErrorCode.UnknownTitle, await Refused(() => rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-1", true, "OTHER"))));
    }

    /// <summary>
    /// Covers the rule that an account must keep a way in: a device can be unlinked only once an
    /// e-mail or a social account exists beside it.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_device_leaves_only_its_own_account_and_only_one_that_has_another_way_in(StoreKind kind)
    {
        await using var db = await TestStore.CreateAsync(kind);
        // One object both issues and verifies the tokens. Its clock is separate from the
        // service's, but both start at the same moment and neither is moved, so they agree.
        var tokens = new SignedSocialTokens(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), new ManualClock(Start));
        var service = new BackendService(db.Store, new BackendOptions { PasswordIterations = 1000 }, new ManualClock(Start), social: tokens);
        await service.InitializeAsync();
        async Task<(LoginResult, Caller)> Player(string device)
        {
            var login = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest(device, true));
            return (login, await service.AuthenticateAsync(login.SessionTicket));
        }
        // Logs in with creation on, deliberately: had the device been unlinked, this would return
        // a new account's id and the comparison with the old one would fail.
        async Task<string> AccountOf(string device) => (await service.LoginWithDeviceAsync(new LoginWithDeviceRequest(device, true))).PlayerAccountId;
        var (guest, guestCaller) = await Player("phone-guest");
        var (mailed, mailedCaller) = await Player("phone-mail");
        var (social, socialCaller) = await Player("phone-social");

        // a guest's device is his only way in: it stays, and so does the account behind it
        Assert.Equal(BackendErrorCode.DeviceIsOnlyLogin, await Refused(() => service.UnlinkDeviceAsync(guestCaller, new UnlinkDeviceRequest("phone-guest"))));
        Assert.Equal(guest.PlayerAccountId, await AccountOf("phone-guest"));
        // another player's device is not the caller's to take: nothing happens to it
        Assert.False((await service.UnlinkDeviceAsync(mailedCaller, new UnlinkDeviceRequest("phone-guest"))).Unlinked);
        // Unlinking someone else's device gives Unlinked = false and no error, so the owner's link
        // has to be checked separately.
        Assert.Equal(guest.PlayerAccountId, await AccountOf("phone-guest"));

        // with an e-mail or a social account the device goes, the next device login makes a new account,
        // and the account is reached again by its other way in
        await service.AddUsernamePasswordAsync(mailedCaller, new AddUsernamePasswordRequest("alba", "alba@example.com", "secret-1"));
        // Gives the third player a social account as his other way in; the same subject, "brann",
        // is what finds him again at the end.
        await service.LinkSocialAsync(socialCaller, new LinkSocialRequest(SignedSocialTokens.ProviderName, tokens.Issue("brann")));
        foreach (var (device, caller) in new[] { ("phone-mail", mailedCaller), ("phone-social", socialCaller) })
        {
            Assert.True((await service.UnlinkDeviceAsync(caller, new UnlinkDeviceRequest(device))).Unlinked);
            // a retry after a lost answer finds it gone already
            Assert.False((await service.UnlinkDeviceAsync(caller, new UnlinkDeviceRequest(device))).Unlinked);
            // With creation off, the unlinked device is as unknown as one never seen.
            Assert.Equal(BackendErrorCode.AccountNotFound, await Refused(() => service.LoginWithDeviceAsync(new LoginWithDeviceRequest(device, false))));
        }
        var fresh = await service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-mail", true));
        Assert.True(fresh.NewlyCreated);
        // The freed device starts from nothing and does not lead back to the account it once
        // opened.
        Assert.NotEqual(mailed.PlayerAccountId, fresh.PlayerAccountId);
        Assert.Equal(mailed.PlayerAccountId, (await service.LoginWithEmailAsync(new LoginWithEmailRequest("alba@example.com", "secret-1"))).PlayerAccountId);
        // A second token for the same subject, with creation off, can only succeed by finding the
        // account linked earlier.
        Assert.Equal(social.PlayerAccountId, (await service.LoginWithSocialAsync(
            new LoginWithSocialRequest(SignedSocialTokens.ProviderName, tokens.Issue("brann"), false))).PlayerAccountId);
    }

    /// <summary>
    /// Registration is once per account, and user names and addresses are unique without regard to
    /// case.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Email_and_password_are_added_once_and_log_in_whatever_the_case(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (login, me) = await rig.PlayerAsync("phone-1");
        var (_, other) = await rig.PlayerAsync("phone-2");

        await rig.Service.AddUsernamePasswordAsync(me, new AddUsernamePasswordRequest("alba", "Alba@Example.com", "secret-1"));
        // Both the stored and the typed address have capitals, in different places, so neither
        // side can be compared as written.
        var byEmail = await rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("alba@example.COM", "secret-1"));
        Assert.Equal(login.PlayerAccountId, byEmail.PlayerAccountId);

        Assert.Equal(BackendErrorCode.InvalidCredentials, await Refused(() => rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("alba@example.com", "wrong-1"))));
        // An unknown address gets the same code as a wrong password, so the answer does not show
        // whether an account exists.
        Assert.Equal(BackendErrorCode.InvalidCredentials, await Refused(() => rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("nobody@example.com", "secret-1"))));
        // Name and address are both free here; the refusal comes from the account already having a
        // login of this kind.
        Assert.Equal(BackendErrorCode.AlreadyRegistered, await Refused(() => rig.Service.AddUsernamePasswordAsync(me, new AddUsernamePasswordRequest("alba2", "b@example.com", "secret-2"))));
        Assert.Equal(BackendErrorCode.EmailNotAvailable, await Refused(() => rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("bran", "ALBA@example.com", "secret-2"))));
        // The address is free this time, which leaves the user name, differing only in case, as
        // the reason.
        Assert.Equal(BackendErrorCode.UsernameNotAvailable, await Refused(() => rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("ALBA", "bran@example.com", "secret-2"))));
        Assert.Equal(BackendErrorCode.InvalidArgument, await Refused(() => rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("bran", "bran.example.com", "secret-2"))));

        // the refusals stored nothing: the other account can still register
        await rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("bran", "bran@example.com", "secret-2"));
        // Finding the account by its new address shows that the registration was stored with the
        // name that belongs to it.
        var info = await rig.Service.GetAccountInfoAsync(other, new GetAccountInfoRequest(Email: "bran@example.com"));
        Assert.Equal("bran", info.Username);
    }

    /// <summary>
    /// The e-mail is fixed and the last argument is the client's network address, so the tests can
    /// fail from one place and log in from another.
    /// </summary>
    private static Task<LoginResult> Email(ServiceRig rig, string password, string address) =>
        rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("alba@example.com", password), address);

    /// <summary>
    /// Failures are counted per client address as well as per account: the guesser's wait grows,
    /// while the owner on another address is not held up.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_guesser_waits_longer_each_time_while_the_owner_gets_in_from_elsewhere(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.AddUsernamePasswordAsync(me, new AddUsernamePasswordRequest("alba", "alba@example.com", "secret-1"));
        // The number of free failures comes from the options, but the seconds below are written
        // out: changing the waiting times means changing this test.
        var free = rig.Service.Options.FailedLoginsBeforeWait;
        for (var i = 0; i < free; i++)
            Assert.Equal(BackendErrorCode.InvalidCredentials, await Refused(() => Email(rig, "guess-" + i, "10.0.0.66")));

        // the guessing address waits, even with the right password; the owner's own address does not
        Assert.Equal(BackendErrorCode.TooManyLoginAttempts, await Refused(() => Email(rig, "secret-1", "10.0.0.66")));
        // Same account and same moment as the refusal above; only the address differs.
        await Email(rig, "secret-1", "192.168.1.20");

        // each further failure doubles the wait: 2 s after the fifth, 4 s after the sixth
        rig.Clock.Advance(TimeSpan.FromSeconds(2));
        // Two seconds have passed, so the password is checked again instead of being turned away.
        // This further failure sets the wait to 4 seconds.
        Assert.Equal(BackendErrorCode.InvalidCredentials, await Refused(() => Email(rig, "guess-again", "10.0.0.66")));
        rig.Clock.Advance(TimeSpan.FromSeconds(3));
        // Three of the 4 seconds are over, so even the right password is turned away.
        Assert.Equal(BackendErrorCode.TooManyLoginAttempts, await Refused(() => Email(rig, "secret-1", "10.0.0.66")));
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        // The fourth second ends the wait exactly. The attempt refused a second earlier did not
        // lengthen it: only checked passwords count as failures.
        await Email(rig, "secret-1", "10.0.0.66");

        // getting in forgets that address's failures
        Assert.Equal(BackendErrorCode.InvalidCredentials, await Refused(() => Email(rig, "typo", "10.0.0.66")));
        // One mistake followed at once by the right password. If the earlier failures were still
        // counted, that mistake would have started another wait.
        await Email(rig, "secret-1", "10.0.0.66");
    }

    /// <summary>
    /// Covers guesses spread over many addresses, where no single address reaches the usual limit.
    /// </summary>
    [Fact]
    public async Task Guessing_from_many_addresses_gains_one_try_each_and_still_lets_the_owner_in()
    {
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (_, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.AddUsernamePasswordAsync(me, new AddUsernamePasswordRequest("alba", "alba@example.com", "secret-1"));
        // Each address fails once, so it is the total for the account that reaches the limit, not
        // the count of any one address.
        for (var i = 0; i < rig.Service.Options.FailedLoginsUnderAttack; i++)
            await Refused(() => Email(rig, "guess", "10.1.0." + i));

        // a fresh address now waits after its first failure...
        Assert.Equal(BackendErrorCode.InvalidCredentials, await Refused(() => Email(rig, "guess", "10.2.0.1")));
        // Usually an address has several free failures, as the test before shows; once the
        // account's total is reached, a single failure is enough to make it wait.
        Assert.Equal(BackendErrorCode.TooManyLoginAttempts, await Refused(() => Email(rig, "secret-1", "10.2.0.1")));
        // ...and the owner, knowing the password, is not held up
        await Email(rig, "secret-1", "192.168.1.20");
        // an unknown address is counted and held just the same, so a lock tells nothing about who has an account
        for (var i = 0; i < rig.Service.Options.FailedLoginsBeforeWait; i++)
            await Refused(() => rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("nobody@example.com", "guess"), "10.0.0.66"));
        // No account has this address, yet the answer after the same number of failures is the one
        // an existing account gives.
        Assert.Equal(BackendErrorCode.TooManyLoginAttempts, await Refused(() => rig.Service.LoginWithEmailAsync(new LoginWithEmailRequest("nobody@example.com", "guess"), "10.0.0.66")));
    }

    /// <summary>
    /// Sessions and failure counts have to be read from the store, not from the memory of the
    /// service that wrote them.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_restart_keeps_sessions_and_lockouts(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (login, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.AddUsernamePasswordAsync(me, new AddUsernamePasswordRequest("alba", "alba@example.com", "secret-1"));
        for (var i = 0; i < rig.Service.Options.FailedLoginsBeforeWait; i++)
            await Refused(() => Email(rig, "guess-" + i, "10.0.0.66"));

        // a new service over the same store is the server after a restart
        var restarted = new BackendService(rig.Db.Store, new BackendOptions { PasswordIterations = 1000 }, rig.Clock);
        // The clock is shared with the first service and has not moved, so the wait caused by the
        // failures above is still running.
        await restarted.InitializeAsync();
        // The ticket was issued by the first service; the second knows it only through the store.
        Assert.Equal(me, await restarted.AuthenticateAsync(login.SessionTicket));
        Assert.Equal(BackendErrorCode.TooManyLoginAttempts,
            await Refused(() => restarted.LoginWithEmailAsync(new LoginWithEmailRequest("alba@example.com", "secret-1"), "10.0.0.66")));

        // old failures are forgotten after the window, and then cleared from the store
        rig.Clock.Advance(restarted.Options.FailedLoginWindow + restarted.Options.LongestFailedLoginWait);
        // Advancing by the window plus the longest wait puts the failures beyond both limits. The
        // whole series from one address counts as 1 deletion.
        Assert.Equal(1, await restarted.DeleteOldLoginFailuresAsync());
        await restarted.LoginWithEmailAsync(new LoginWithEmailRequest("alba@example.com", "secret-1"), "10.0.0.66");
    }

    /// <summary>
    /// Hashing is costly by design, so a registration that cannot succeed must be turned away
    /// before it. The service's counter makes the order visible.
    /// </summary>
    [Fact]
    public async Task A_taken_name_or_address_is_refused_before_the_password_is_hashed()
    {
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (_, me) = await rig.PlayerAsync("phone-1");
        var (_, other) = await rig.PlayerAsync("phone-2");
        await rig.Service.AddUsernamePasswordAsync(me, new AddUsernamePasswordRequest("alba", "alba@example.com", "secret-1"));
        // Read after the first registration, which did its own hashing.
        var hashed = rig.Service.PasswordHashesComputed;
        Assert.Equal(BackendErrorCode.EmailNotAvailable, await Refused(() => rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("bran", "ALBA@example.com", "secret-2"))));
        Assert.Equal(BackendErrorCode.UsernameNotAvailable, await Refused(() => rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("Alba", "bran@example.com", "secret-2"))));
        // Both refusals came without a hash; checking the names only afterwards would have raised
        // the counter by two.
        Assert.Equal(hashed, rig.Service.PasswordHashesComputed);
        await rig.Service.AddUsernamePasswordAsync(other, new AddUsernamePasswordRequest("bran", "bran@example.com", "secret-2"));
        // The counter is live: a registration that goes through adds exactly one.
        Assert.Equal(hashed + 1, rig.Service.PasswordHashesComputed);
    }

    /// <summary>
    /// Tests the store directly. Times are passed in as Unix milliseconds, so the limits can be
    /// checked to the millisecond without moving the clock.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_social_login_nonce_is_taken_once_before_it_expires_and_never_after(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var store = rig.Db.Store;
        var now = Start.ToUnixTimeMilliseconds();
        // Valid for 1000 ms from now; a second nonce with the same limits is added so that
        // lateness can be tested on one that was never taken.
        await store.AddSocialNonceAsync("kept", now + 1000, now);
        await store.AddSocialNonceAsync("left", now + 1000, now);
        Assert.True(await store.TakeSocialNonceAsync("kept", now + 999));
        // Same time as the successful take, so it is the earlier use that refuses it.
        Assert.False(await store.TakeSocialNonceAsync("kept", now + 999));
        // Refused at exactly now + 1000, although it was good at + 999: the expiry itself is
        // already too late.
        Assert.False(await store.TakeSocialNonceAsync("left", now + 1000));
        Assert.False(await store.TakeSocialNonceAsync("never-given", now));
    }

    /// <summary>
    /// A session ends exactly at its lifetime, and the first use after that also removes it.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Sessions_expire_and_are_then_forgotten(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (login, _) = await rig.PlayerAsync("phone-1");
        rig.Clock.Advance(rig.Service.Options.SessionLifetime - TimeSpan.FromSeconds(1));
        // Valid one second before the end. This use does not extend the session, as the next
        // second shows.
        await rig.Service.AuthenticateAsync(login.SessionTicket);

        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        // The first late use says that the session expired, so a client can tell this from a
        // ticket that was never valid.
        Assert.Equal(BackendErrorCode.SessionExpired, await Refused(() => rig.Service.AuthenticateAsync(login.SessionTicket)));
        // By the second late use the session is gone, and the ticket is answered like the made-up
        // one below.
        Assert.Equal(BackendErrorCode.NotAuthenticated, await Refused(() => rig.Service.AuthenticateAsync(login.SessionTicket)));
        Assert.Equal(BackendErrorCode.NotAuthenticated, await Refused(() => rig.Service.AuthenticateAsync("made-up")));

        var fresh = await rig.Service.LoginWithDeviceAsync(new LoginWithDeviceRequest("phone-1", false));
        // Logging out ends the session at once, without any expiry message afterwards.
        await rig.Service.LogoutAsync(fresh.SessionTicket);
        Assert.Equal(BackendErrorCode.NotAuthenticated, await Refused(() => rig.Service.AuthenticateAsync(fresh.SessionTicket)));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Display_names_are_unique_without_regard_to_case(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (login, me) = await rig.PlayerAsync("phone-1");
        var (_, other) = await rig.PlayerAsync("phone-2");
        // Spaces at both ends are cut off before the name is stored and returned.
        Assert.Equal("Sir Alba", (await rig.Service.UpdateDisplayNameAsync(me, new UpdateDisplayNameRequest("  Sir Alba "))).DisplayName);
        // Setting one's own name again must work: the uniqueness check may not count the caller as
        // the name's holder.
        await rig.Service.UpdateDisplayNameAsync(me, new UpdateDisplayNameRequest("Sir Alba"));
        Assert.Equal(BackendErrorCode.DisplayNameNotAvailable, await Refused(() => rig.Service.UpdateDisplayNameAsync(other, new UpdateDisplayNameRequest("SIR ALBA"))));

        var seen = await rig.Service.GetAccountInfoAsync(other, new GetAccountInfoRequest(login.PlayerAccountId));
        Assert.Equal("Sir Alba", seen.TitleDisplayName);
        Assert.Null(seen.Email);
        // The refused rename left the second player without a name, rather than with part of the
        // change.
        Assert.Null((await rig.Service.GetAccountInfoAsync(other, new GetAccountInfoRequest())).TitleDisplayName);
    }

    public static TheoryData<string, string?> Names() => new()
    {
        // readable names in any script, with their marks
        { "Sir Alba", null },
        { "Ærøskøbing", null },
        { "Δράκος", null },
        { "Иван Грозный", null },
        { "東京の騎士", null },
        { "Jose\u0301 of Leo\u0301n", null },
        { "Ha\u0308\u0301gar", null },
        { "R2-D2_07.", null },
        // too short or long, control and format characters, spacing, punctuation
        { "ab", "3 to 25" },
        { "a name far longer than allowed here", "3 to 25" },
        { "Bad\u0007Name", "only letters" },
        { "Tab\tName", "only letters" },
        { "Zero\u200BWidth", "only letters" },
        { "Right\u202Eleft", "only letters" },
        { "Two  Spaces", "two spaces" },
        { "<script>", "only letters" },
        // nothing a person can read
        { "...", "at least one letter or digit" },
        { "_-_", "at least one letter or digit" },
        { "\u3164\u3164\u3164", "invisible" },
        { "Al\u115Fba", "invisible" },
        { "\u1160\u1160ab", "invisible" },
        { "abc\uFFA0", "invisible" },
        { "Ghost\u2800", "invisible" },
        // marks piled on a letter, or on nothing
        { "Z\u0351\u0352\u0353algo", "at most 2 marks" },
        { "\u0301abc", "marks only on letters" },
        { "ab \u0301c", "marks only on letters" },
        // one name passing for another: Latin with Cyrillic or Greek look-alikes
        { "P\u0430ypal", "mix Latin, Greek and Cyrillic" },
        { "\u0391lba", "mix Latin, Greek and Cyrillic" },
        { "\u0418\u03B1\u043D", "mix Latin, Greek and Cyrillic" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_names_a_person_can_read_are_taken_and_others_refused(string name, string? refusal)
    {
        // SQLite alone is used here, because these rules look only at the name and not at what
        // else is stored.
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (_, me) = await rig.PlayerAsync("phone-1");
        if (refusal is null)
        {
            var taken = await rig.Service.UpdateDisplayNameAsync(me, new UpdateDisplayNameRequest(name));
            // The accepted name comes back character for character. An é typed as e and a mark
            // stays so, although comparison with other names treats both spellings as one.
            Assert.Equal(name, taken.DisplayName);
            return;
        }
        var e = await Assert.ThrowsAsync<BackendException>(() => rig.Service.UpdateDisplayNameAsync(me, new UpdateDisplayNameRequest(name)));
        Assert.Equal(BackendErrorCode.InvalidArgument, e.Code);
        // Comparing the reason and not just the code matters, since all these refusals share
        // InvalidArgument and a name could be refused under the wrong rule.
        Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
        // A refused name must not be stored.
        Assert.Null((await rig.Service.GetAccountInfoAsync(me, new GetAccountInfoRequest())).TitleDisplayName);
    }

    /// <summary>
    /// Names are compared by a key that folds case, width, look-alike letters and the order of
    /// marks, so two that look the same on screen cannot be held by two players.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_name_that_only_looks_like_a_taken_one_is_not_available(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        var (_, other) = await rig.PlayerAsync("phone-2");
        var (_, third) = await rig.PlayerAsync("phone-3");
        await rig.Service.UpdateDisplayNameAsync(me, new UpdateDisplayNameRequest("KAPE"));
        // written whole, with a mark below and one above: é, ạ́ and the Hangul syllable 한
        await rig.Service.UpdateDisplayNameAsync(third, new UpdateDisplayNameRequest("Jos\u00E9 \u1EA1\u0301 \uD55C"));
        // The first four candidates must meet the key of "KAPE", the last three that of the third
        // player's name. For those, U+0301 and U+0323 on one letter are equal in either order
        // under Unicode's canonical rules, and U+1112 U+1161 U+11AB compose to U+D55C.
        foreach (var lookalike in new[]
        {
            // all-Cyrillic, full-width and lower-case forms of the same look
            "\u041A\u0410\u0420\u0415", "\uFF2B\uFF21\uFF30\uFF25", "\uFF4B\uFF41\uFF50\uFF45", "kape",
            // the same letters as base letters and marks (in either order), or as Hangul letters
            "Jose\u0301 a\u0301\u0323 \u1112\u1161\u11AB", "JOS\u00C9 a\u0323\u0301 \uD55C", "jos\u00E9 \u00E1\u0323 \u1112\u1161\u11AB",
        })
            Assert.Equal(BackendErrorCode.DisplayNameNotAvailable, await Refused(() => rig.Service.UpdateDisplayNameAsync(other, new UpdateDisplayNameRequest(lookalike))));
        // An all-Cyrillic name is accepted if it looks like no taken one: its third letter has no
        // Latin twin, so its key differs from that of "KAPE".
        await rig.Service.UpdateDisplayNameAsync(other, new UpdateDisplayNameRequest("\u041A\u0410\u0428\u0410"));
    }

    /// <summary>
    /// Rebuilds a store whose name keys follow an older rule and lets initialization compute them
    /// again, including two names that the new rule would not allow side by side.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_store_keyed_by_the_older_rule_is_keyed_again_on_start_and_renames_no_one(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, first) = await rig.PlayerAsync("phone-1");
        // Makes the first account a day older than the second. That age decides who holds a name
        // both of them carry.
        rig.Clock.Advance(TimeSpan.FromDays(1));
        var (_, second) = await rig.PlayerAsync("phone-2");
        var (_, newcomer) = await rig.PlayerAsync("phone-3");
        await rig.Service.UpdateDisplayNameAsync(first, new UpdateDisplayNameRequest("Ren\u00E9e"));
        // A placeholder the SQL below finds by its text and turns into the clashing name, which
        // the service itself would now refuse.
        await rig.Service.UpdateDisplayNameAsync(second, new UpdateDisplayNameRequest("Bj\u00F6rn"));
        // as the older rule left them: keys in the letters as typed, and one é written as e and its mark beside the
        // first's, which that rule let both take
        await rig.Db.ExecuteAsync("UPDATE accounts SET display_name_key = UPPER(display_name); " +
            "UPDATE accounts SET display_name = 'Rene\u0301e', display_name_key = 'RENE\u0301E' WHERE display_name = 'Bj\u00F6rn'; " +
            "DELETE FROM store_settings");
        // With store_settings emptied, the store has no record of the rule its keys follow, and
        // initialization rebuilds them.
        await rig.Db.Store.InitializeAsync();

        // the names show as they did
        Assert.Equal("Ren\u00E9e", (await rig.Service.GetAccountInfoAsync(first, new GetAccountInfoRequest())).TitleDisplayName);
        // The younger account keeps showing its name even though the older one holds the key;
        // nobody is renamed by an upgrade.
        Assert.Equal("Rene\u0301e", (await rig.Service.GetAccountInfoAsync(second, new GetAccountInfoRequest())).TitleDisplayName);
        // the younger account takes another name, which gives up nothing: the older holds the name in either way
        await rig.Service.UpdateDisplayNameAsync(second, new UpdateDisplayNameRequest("Bj\u00F6rn"));
        // Each name is given in a form other than its holder's or exactly as he wrote it. All must
        // be refused, which shows that both accounts have keys by the new rule.
        foreach (var name in new[] { "Ren\u00E9e", "RENE\u0301E", "Bjo\u0308rn" })
            Assert.Equal(BackendErrorCode.DisplayNameNotAvailable, await Refused(() => rig.Service.UpdateDisplayNameAsync(newcomer, new UpdateDisplayNameRequest(name))));
    }

    /// <summary>
    /// Compares three ways of reading a ranking: the list from the top, a page from the middle and
    /// the window around a player. They must agree on places and on the order of ties.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Leaderboard_positions_agree_with_the_ranking_everywhere(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var players = new List<Caller>();
        // Integer division makes groups of three: players 0 to 2 get 1000, 3 to 5 get 990, and so
        // on down to 930 for player 21. The last player writes nothing and serves as the unranked
        // one.
        for (var i = 0; i < 23; i++)
        {
            var (_, c) = await rig.PlayerAsync("phone-" + i);
            players.Add(c);
            // ties on purpose: every third score repeats
            if (i != 22) await rig.Service.WriteStatisticsAsync(c.AccountId, [new StatisticUpdate("power", 1000 - (i / 3 * 10))]);
        }
        var top = await rig.Service.GetLeaderboardAsync(players[0], new GetLeaderboardRequest("power", 0, 100));
        Assert.Equal(22, top.Leaderboard.Count);
        // Places start at 0 and run on through ties, so equal scores still get different places.
        Assert.Equal(Enumerable.Range(0, 22), top.Leaderboard.Select(e => e.Position));
        Assert.True(top.Leaderboard.Zip(top.Leaderboard.Skip(1)).All(p => p.First.StatValue >= p.Second.StatValue));
        // This statistic has no weekly restart, unlike the trophies.
        Assert.Null(top.NextReset);
        var page = await rig.Service.GetLeaderboardAsync(players[0], new GetLeaderboardRequest("power", 20, 10));
        // The page asks for 10 but only two entries are left. They must equal the end of the full
        // list, which fails if ties were ordered differently from one query to the next.
        Assert.Equal(top.Leaderboard.Skip(20), page.Leaderboard);

        // The player without a score is left out, because the helper expects to find everyone it
        // is given in the top list.
        await EveryPositionMatchesTheTop(rig, players.Take(22));

        // scores that move between the counted buckets, up and down, and back into the same bucket
        await rig.Service.WriteStatisticsAsync(players[0].AccountId, [new StatisticUpdate("power", 900)]);
        await rig.Service.WriteStatisticsAsync(players[5].AccountId, [new StatisticUpdate("power", 5000)]);
        await rig.Service.WriteStatisticsAsync(players[9].AccountId, [new StatisticUpdate("power", 961)]);
        // Player 0 has dropped from 1000 to below everyone and player 5 has risen to the top, so
        // most places have shifted. Each must still agree with the list.
        await EveryPositionMatchesTheTop(rig, players.Take(22));
        await rig.Service.WriteStatisticsAsync(players[0].AccountId, [new StatisticUpdate("power", 1000)]);
        // Back to the starting value by the same formula: 5 / 3 is 1, which gives 990; for player
        // 9 it gives 970.
        await rig.Service.WriteStatisticsAsync(players[5].AccountId, [new StatisticUpdate("power", 1000 - (5 / 3 * 10))]);
        await rig.Service.WriteStatisticsAsync(players[9].AccountId, [new StatisticUpdate("power", 1000 - (9 / 3 * 10))]);
        // Read again, because the rewritten scores are tied with others and the earlier list need
        // not show their order any longer.
        top = await rig.Service.GetLeaderboardAsync(players[0], new GetLeaderboardRequest("power", 0, 100));

        // windows of 9: centred in the middle, shifted at both ends, always contiguous and holding the player
        foreach (var (position, expectedStart) in new[] { (0, 0), (2, 0), (10, 6), (21, 13) })
        {
            // A window of 9 has four entries above the player. Place 10 starts at 6; place 2 would
            // start at -2 and is moved to 0; place 21 would run past the 22 entries and is moved
            // back to 22 - 9 = 13.
            var player = players.Single(p => p.AccountId == top.Leaderboard[position].PlayerAccountId);
            var around = await rig.Service.GetLeaderboardAroundPlayerAsync(player, new GetLeaderboardAroundPlayerRequest("power", 9));
            Assert.Equal(top.Leaderboard.Skip(expectedStart).Take(9), around.Leaderboard);
        }

        // a player without the statistic stands below everyone with it, at value 0
        var newcomer = await rig.Service.GetLeaderboardAroundPlayerAsync(players[22], new GetLeaderboardAroundPlayerRequest("power", 3));
        // With 22 ranked players the newcomer takes place 22, and the window of three is filled
        // with the two just above him.
        Assert.Equal([20, 21, 22], newcomer.Leaderboard.Select(e => e.Position));
        Assert.Equal((players[22].AccountId, 0), (newcomer.Leaderboard[^1].PlayerAccountId, newcomer.Leaderboard[^1].StatValue));
    }

    /// <summary>
    /// Many writes at once must not lose or double a count, since a wrong count would shift the
    /// places of everyone below it.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Positions_stay_exact_when_players_write_at_once(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var players = new List<Caller>();
        // The accounts are made one after another, so that only the statistic writes compete.
        for (var i = 0; i < 12; i++) players.Add((await rig.PlayerAsync("phone-" + i)).Caller);

        // first writes of one player racing each other, and everyone moving between buckets at once
        await Task.WhenAll(Enumerable.Range(0, 8).Select(k => Task.Run(() =>
            rig.Service.WriteStatisticsAsync(players[0].AccountId, [new StatisticUpdate("power", 100 + k * 37), new StatisticUpdate("battles", k)]))));
        // Each of the 12 players gets four writes with different values, for example 8 * 53 = 424,
        // which becomes 24. Which write comes last is not fixed, so the check below compares
        // places with the list instead of with fixed numbers.
        await Task.WhenAll(Enumerable.Range(0, 48).Select(k => Task.Run(() =>
            rig.Service.WriteStatisticsAsync(players[k % 12].AccountId, [new StatisticUpdate("power", (k * 53) % 400)]))));

        // Runs only after all writes have finished; during them the list and the single places
        // could be read from different states.
        await EveryPositionMatchesTheTop(rig, players);
    }

    /// <summary>
    /// The store keeps counts of entries per range of values. If these are missing or were made
    /// with another range width, initialization has to count them again.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_store_counted_before_or_at_another_bucket_width_is_counted_again_on_start(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var players = new List<Caller>();
        for (var i = 0; i < 10; i++)
        {
            var (_, c) = await rig.PlayerAsync("phone-" + i);
            players.Add(c);
            // Values from 1000 down to 883 in steps of 13, so they spread over several ranges and
            // a wrong width would show.
            await rig.Service.WriteStatisticsAsync(c.AccountId, [new StatisticUpdate("power", 1000 - i * 13)]);
        }
        // The first state counts by value >> 5, so 1000 falls into range 31 and 883 into 27, and
        // notes the 5 in the settings. The second has neither counts nor settings. Both begin by
        // deleting the counts, so they can run one after the other on the same store.
        foreach (var older in new[]
        {
            // buckets of 32 values, as the first stores counted them
            "DELETE FROM statistic_buckets; INSERT INTO statistic_buckets (name, version, bucket, entries) " +
                "SELECT name, version, value >> 5, COUNT(*) FROM statistics GROUP BY name, version, value >> 5; UPDATE store_settings SET value = 5",
            // from before the buckets were kept at all
            "DELETE FROM statistic_buckets; DELETE FROM store_settings",
        })
        {
            await rig.Db.ExecuteAsync(older);
            // Stands for a server start; this is where the outdated counts have to be noticed.
            await rig.Db.Store.InitializeAsync();
            await EveryPositionMatchesTheTop(rig, players);
        }
    }

    /// <summary>
    /// Reads the list once and then asks for each player's own entry by a window of one. The
    /// players must have the "power" statistic and be among the first 100, or Single throws.
    /// </summary>
    private static async Task EveryPositionMatchesTheTop(ServiceRig rig, IEnumerable<Caller> players)
    {
        var list = players.ToList();
        var top = await rig.Service.GetLeaderboardAsync(list[0], new GetLeaderboardRequest("power", 0, 100));
        foreach (var p in list)
        {
            var own = (await rig.Service.GetLeaderboardAroundPlayerAsync(p, new GetLeaderboardAroundPlayerRequest("power", 1))).Leaderboard.Single();
            // Compares the whole entry, so a wrong value or name fails as well as a wrong place.
            Assert.Equal(top.Leaderboard.Single(e => e.PlayerAccountId == p.AccountId), own);
        }
    }

    /// <summary>
    /// At the weekly restart the old trophies leave the ranking and are paid out as rewards, while
    /// other statistics stay.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task The_trophy_statistic_starts_again_each_week_and_says_when(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.WriteStatisticsAsync(me.AccountId, [new StatisticUpdate("battles", 1200), new StatisticUpdate("levels", 7)]);
        var before = await rig.Service.GetLeaderboardAsync(me, new GetLeaderboardRequest("battles"));
        Assert.Equal(1200, before.Leaderboard.Single().StatValue);
        // The Monday after the starting Wednesday, at midnight UTC.
        Assert.Equal(new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero), before.NextReset);
        Assert.Equal(["battles", "levels"], (await rig.Service.GetStatisticsAsync(me, new GetStatisticsRequest())).Statistics.Select(s => s.StatisticName));

        // Moves to exactly the announced moment, which already belongs to the new week.
        rig.Clock.Now = before.NextReset!.Value;
        // The list is empty, not filled with zeros: a player is ranked again only once he has a
        // value in the new week.
        Assert.Empty((await rig.Service.GetLeaderboardAsync(me, new GetLeaderboardRequest("battles"))).Leaderboard);
        // the ended tournament pays its 200 trophies above the start once, however often the player reads
        for (var read = 0; read < 2; read++)
        {
            // 1200 trophies are 200 above the start of 1000, which pays 20,000 coins and 10
            // crystals. The second read gives the same amounts, so reading does not pay again.
            // Names are in ordinal order, capitals before small letters.
            Assert.Equal([("RewardCoins", 20_000), ("RewardCrystals", 10), ("levels", 7)],
                (await rig.Service.GetStatisticsAsync(me, new GetStatisticsRequest())).Statistics.Select(s => (s.StatisticName, s.Value)));
        }

        // A restart by hand works for a statistic without a weekly one, and leaves the rewards
        // alone.
        await rig.Service.ResetStatisticAsync("levels");
        Assert.Equal(["RewardCoins", "RewardCrystals"], (await rig.Service.GetStatisticsAsync(me, new GetStatisticsRequest())).Statistics.Select(s => s.StatisticName));
    }

    /// <summary>
    /// Two routes write statistics: WriteStatisticsAsync takes an account id and is the server's
    /// own, UpdateStatisticsAsync takes a caller and is the player's. Only the second is
    /// restricted.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Players_write_only_their_own_statistics_and_never_the_servers(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (_, me) = await rig.PlayerAsync("phone-1");
        var (_, other) = await rig.PlayerAsync("phone-2");
        await rig.Service.WriteStatisticsAsync(other.AccountId, [new StatisticUpdate("power", 50)]);
        await rig.Service.WriteStatisticsAsync(me.AccountId, [new StatisticUpdate("power", 99)]);
        // Both players have the same statistic, and writing one left the other's value as it was.
        Assert.Equal(50, (await rig.Service.GetStatisticsAsync(other, new GetStatisticsRequest(["power"]))).Statistics.Single().Value);

        // the server's rewards and bookkeeping, and the game's statistics that only the checking scripts write
        foreach (var name in new[] { "RewardCoins", "PendingTournamentBattles", "battles", "levels", "power", "overall" })
            Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.UpdateStatisticsAsync(me, new UpdateStatisticsRequest([new StatisticUpdate(name, 1_000_000)]))));
        // A malformed name is reported as a bad argument and not as a forbidden one, so the client
        // learns what to correct.
        Assert.Equal(BackendErrorCode.InvalidArgument, await Refused(() => rig.Service.UpdateStatisticsAsync(me, new UpdateStatisticsRequest([new StatisticUpdate("bad name;", 1)]))));
        Assert.Equal(BackendErrorCode.InvalidArgument, await Refused(() => rig.Service.UpdateStatisticsAsync(me, new UpdateStatisticsRequest([]))));
        // Only the statistic written by the server exists; none of the refused updates created
        // one.
        Assert.Equal(["power"], (await rig.Service.GetStatisticsAsync(me, new GetStatisticsRequest())).Statistics.Select(s => s.StatisticName));
    }

    /// <summary>
    /// Follows one file through its steps: initiate gives an address, the content is put there,
    /// finalize makes it the stored file. Abort ends a pending upload so that another can begin.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task File_upload_steps_keep_one_pending_upload_per_file(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (login, me) = await rig.PlayerAsync("phone-1");
        var files = new FileNamesRequest(login.EntityKey, ["alldata.fun"]);
        var save = new byte[] { 0, 1, 2, 3, 4, 5 };

        var first = await rig.Service.InitiateUploadsAsync(me, files);
        // a second save while the first upload is pending meets 1350, aborts it and starts again
        Assert.Equal(BackendErrorCode.FileOperationPending, await Refused(() => rig.Service.InitiateUploadsAsync(me, files)));
        await rig.Service.AbortUploadsAsync(me, files);
        // Aborting ends the use of the address already handed out, so a late transfer cannot land
        // in the next upload.
        await Refused(() => rig.Service.PutUploadAsync(BackendService.ParseUploadAddress(first.UploadDetails[0].UploadUrl), save));
        var second = await rig.Service.InitiateUploadsAsync(me, files);
        // Finalizing before any content arrived is refused but leaves the upload pending; the
        // address from the second start is used just below.
        Assert.Equal(BackendErrorCode.UploadEmpty, await Refused(() => rig.Service.FinalizeUploadsAsync(me, files)));

        await rig.Service.PutUploadAsync(BackendService.ParseUploadAddress(second.UploadDetails[0].UploadUrl), save);
        var done = await rig.Service.FinalizeUploadsAsync(me, files);
        // The first completed upload makes the profile version 1. The aborted one did not count.
        Assert.Equal(1, done.ProfileVersion);
        // Finalizing closed the upload, so repeating the call finds nothing to finish.
        Assert.Equal(BackendErrorCode.UploadNotFound, await Refused(() => rig.Service.FinalizeUploadsAsync(me, files)));

        var listing = await rig.Service.GetFilesAsync(me, new GetFilesRequest(login.EntityKey));
        var entry = listing.Metadata["alldata.fun"];
        Assert.Equal(save.Length, entry.Size);
        // the profile version read with the listing and with the next upload's start
        Assert.Equal(1, listing.ProfileVersion);
        // Starting another upload reports the current version and does not raise it.
        Assert.Equal(1, (await rig.Service.InitiateUploadsAsync(me, files)).ProfileVersion);
        // The new upload is pending but has no effect yet: the address still delivers the finished
        // content.
        Assert.Equal(save, await rig.Service.DownloadAsync(entry.DownloadUrl));

        // addresses are signed and expire
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.DownloadAsync(entry.DownloadUrl.Replace("alldata.fun", "other.fun", StringComparison.Ordinal))));
        rig.Clock.Advance(rig.Service.Options.FileAddressLifetime);
        // The untouched address is refused once exactly its lifetime has passed.
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.DownloadAsync(entry.DownloadUrl)));
    }

    [Fact]
    public async Task Uploads_are_bounded_in_size_and_file_names_in_form()
    {
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (login, me) = await rig.PlayerAsync("phone-1");
        var files = new FileNamesRequest(login.EntityKey, ["alldata.fun"]);
        var up = await rig.Service.InitiateUploadsAsync(me, files);
        var token = BackendService.ParseUploadAddress(up.UploadDetails[0].UploadUrl);
        // One byte above the limit, the smallest size that must be refused.
        Assert.Equal(BackendErrorCode.FileTooLarge, await Refused(() => rig.Service.PutUploadAsync(token, new byte[rig.Service.Options.MaxFileBytes + 1])));
        Assert.Equal(BackendErrorCode.UploadEmpty, await Refused(() => rig.Service.PutUploadAsync(token, [])));
        // Path parts, a leading dot, a slash and an empty name are refused when the upload is
        // requested, before any address is handed out.
        foreach (var bad in new[] { "../alldata.fun", ".hidden", "a/b", "" })
            Assert.Equal(BackendErrorCode.InvalidArgument, await Refused(() => rig.Service.InitiateUploadsAsync(me, new FileNamesRequest(login.EntityKey, [bad]))));
    }

    [Fact]
    public async Task Accounts_keep_only_the_game_s_files_within_their_quota()
    {
        await using var rig = await RigAsync(StoreKind.Sqlite);
        var (login, me) = await rig.PlayerAsync("phone-1");
        // Goes through the whole upload and returns null on success or the refusal's code, so each
        // case below fits on one line.
        async Task<BackendErrorCode?> Store(string name, int bytes)
        {
            var files = new FileNamesRequest(login.EntityKey, [name]);
            try
            {
                var up = await rig.Service.InitiateUploadsAsync(me, files);
                // The inner try covers only the transfer. A refusal from initiate or finalize goes
                // straight to the outer catch.
                try
                {
                    await rig.Service.PutUploadAsync(BackendService.ParseUploadAddress(up.UploadDetails[0].UploadUrl), new byte[bytes]);
                }
                catch (BackendException)
                {
                    // Without the abort, the refused upload would stay pending, and the next
                    // attempt at the same name would fail for that reason instead of the one under
                    // test.
                    await rig.Service.AbortUploadsAsync(me, files);
                    throw;
                }
                await rig.Service.FinalizeUploadsAsync(me, files);
                return null;
            }
            catch (BackendException e)
            {
                return e.Code;
            }
        }

        // another name is refused whatever it holds
        Assert.Equal(BackendErrorCode.InvalidArgument, await Store("notes.txt", 10));
        Assert.Null(await Store("alldata.fun", 10));

        // a server keeping more names still holds each account to its count of files and its bytes
        rig.Service.Options.StoredFileNames.UnionWith(["a.fun", "b.fun", "c.fun"]);
        // The options are changed on the running service and apply to the next call. One file of
        // 10 bytes is already stored and counts against both limits.
        rig.Service.Options.MaxFilesPerAccount = 3;
        rig.Service.Options.MaxBytesPerAccount = 100;
        Assert.Null(await Store("a.fun", 40));
        // 10 + 40 bytes are stored, so 60 more would make 110, above the limit of 100.
        Assert.Equal(BackendErrorCode.FileQuotaExceeded, await Store("b.fun", 60));
        // 50 more make exactly 100, which is still allowed.
        Assert.Null(await Store("b.fun", 50));
        // Over both limits at once: it would be the fourth file and the 101st byte.
        Assert.Equal(BackendErrorCode.FileQuotaExceeded, await Store("c.fun", 1));
        // replacing a kept file counts its new size, not both
        Assert.Null(await Store("a.fun", 30));
        // The replacement brought the total to 90 bytes and added no file; counting old and new
        // together would have given 130 and a refusal.
        Assert.Equal(3, (await rig.Service.GetFilesAsync(me, new GetFilesRequest(login.EntityKey))).Metadata.Count);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Another_players_save_is_read_only_through_the_share_script(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (owner, ownerCaller) = await rig.PlayerAsync("phone-1");
        var (_, rival) = await rig.PlayerAsync("phone-2");
        // a server that keeps a second file of its own: the script still shares the save alone
        rig.Service.Options.StoredFileNames.Add("private.txt");
        // Both files are uploaded in the same way, so only the script's own choice can explain why
        // one is shared and the other is not.
        foreach (var name in new[] { "alldata.fun", "private.txt" })
        {
            var files = new FileNamesRequest(owner.EntityKey, [name]);
            var up = await rig.Service.InitiateUploadsAsync(ownerCaller, files);
            await rig.Service.PutUploadAsync(BackendService.ParseUploadAddress(up.UploadDetails[0].UploadUrl), [7, 7, 7]);
            await rig.Service.FinalizeUploadsAsync(ownerCaller, files);
        }

        var ownerFiles = new FileNamesRequest(owner.EntityKey, ["alldata.fun"]);
        // Listing, starting, aborting and finalizing are tried in turn, because each takes the
        // entity from the request and has to compare it with the caller.
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.GetFilesAsync(rival, new GetFilesRequest(owner.EntityKey))));
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.InitiateUploadsAsync(rival, ownerFiles)));
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.AbortUploadsAsync(rival, ownerFiles)));
        Assert.Equal(BackendErrorCode.Forbidden, await Refused(() => rig.Service.FinalizeUploadsAsync(rival, ownerFiles)));

        // The script reads the owner from a nested Entity object. The property names follow from
        // the members used here, and JSON property lookup is case-sensitive.
        var argument = JsonSerializer.SerializeToElement(new { Entity = new { owner.EntityKey.Id, owner.EntityKey.Type } });
        var shared = await rig.Service.ExecuteScriptAsync(rival, new ExecuteScriptRequest("GetShareFile", argument, owner.EntityKey));
        var reply = shared.FunctionResult!.Value;
        var metadata = reply.GetProperty("Metadata");
        // The listing names the save alone, although the owner has a second file.
        Assert.Equal(["alldata.fun"], metadata.EnumerateObject().Select(p => p.Name));
        Assert.Equal(owner.EntityKey.Id, reply.GetProperty("Entity").GetProperty("Id").GetString());
        var url = metadata.GetProperty("alldata.fun").GetProperty("DownloadUrl").GetString()!;
        // The download takes no caller: whoever holds the signed address can read the file until
        // it expires, which is how the rival gets at the save.
        Assert.Equal(new byte[] { 7, 7, 7 }, await rig.Service.DownloadAsync(url));

        Assert.Equal(BackendErrorCode.ScriptNotFound, await Refused(() => rig.Service.ExecuteScriptAsync(rival, new ExecuteScriptRequest("NoSuchScript"))));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Title_data_news_and_entity_keys(StoreKind kind)
    {
        await using var rig = await RigAsync(kind);
        var (login, me) = await rig.PlayerAsync("phone-1");
        await rig.Service.SetTitleDataAsync("minimumVersion", "0.1.0");
        await rig.Service.SetTitleDataAsync("tournamentScoringVersion", "1");
        await rig.Service.SetTitleDataAsync("tournamentScoringVersion", "2");
        await rig.Service.SetTitleDataAsync("gone", "x");
        await rig.Service.SetTitleDataAsync("gone", null);
        var data = (await rig.Service.GetTitleDataAsync(new GetTitleDataRequest())).Data;
        // Setting a key again replaces its value and setting null removes the key, so "gone" is
        // absent and not empty.
        Assert.Equal(new Dictionary<string, string> { ["minimumVersion"] = "0.1.0", ["tournamentScoringVersion"] = "2" }, data);

        await rig.Service.AddNewsAsync("Old", "first");
        // Gives the two entries different times; otherwise their order would not be determined by
        // age.
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        await rig.Service.AddNewsAsync("New", "second");
        var news = (await rig.Service.GetTitleNewsAsync(new GetTitleNewsRequest(10))).News;
        Assert.Equal(["New", "Old"], news.Select(n => n.Title));
        // The timestamp comes from the service's clock, not from the machine's.
        Assert.Equal(rig.Clock.Now, news[0].Timestamp);

        var keys = (await rig.Service.GetEntityKeysAsync(me, new GetEntityKeysRequest([login.PlayerAccountId, "NOSUCHACCOUNT"]))).EntityKeys;
        // An unknown account id is left out of the answer and does not make the whole request
        // fail.
        Assert.Equal(login.EntityKey, Assert.Single(keys).Value);
    }

    [Fact]
    public void Password_hashes_are_salted_and_verify_only_the_password()
    {
        var a = PasswordHashing.Hash("correct horse", 1000);
        var b = PasswordHashing.Hash("correct horse", 1000);
        // The same password gives two different texts because of the random salt, so equal
        // passwords cannot be recognized by comparing stored hashes.
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("correct", a, StringComparison.Ordinal);
        // Verify is not told the number of iterations: it is part of the stored text, so hashes
        // made with 1000 stay valid when the default changes.
        Assert.True(PasswordHashing.Verify("correct horse", a));
        Assert.False(PasswordHashing.Verify("correct horsf", a));
        // A stored text that cannot be parsed counts as a wrong password and does not throw.
        Assert.False(PasswordHashing.Verify("correct horse", "pbkdf2-sha256$x$y$z"));
        // Holds the default number of iterations in place. The tests use 1000 for speed, so a
        // lowered default would not show up elsewhere.
        Assert.StartsWith("pbkdf2-sha256$210000$", PasswordHashing.Hash("x"), StringComparison.Ordinal);
    }
}
