/*
 * Runs the backend's operations through the game's own transport interface, once over HTTP and
 * once in process, and expects the same results and error codes from both. The theories take the
 * transport's name and ask the rig for it, so one test body serves the two. Call sends a typed
 * request, Device logs in, and Refused turns an expected BackendException into a code and message
 * to compare. Data that players may not write themselves is put in place through rig.Service. The
 * rig's clock decides expiry and server time, so tests move it by hand.
 */
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Game.Platform;

namespace Marchhold.Server.Tests;

/// <summary>Each operation through the game's two transports: over HTTP to the server, and the backend in process.</summary>
public sealed class OperationTests
{
    public static TheoryData<string> Transports => new() { "http", "in-process" };

    /// <summary>
    /// Passes the call on with no cancellation. The ticket is null for operations that need no
    /// session, such as the logins and the server time.
    /// </summary>
    private static Task<TResult> Call<TRequest, TResult>(IBackendTransport t, string op, TRequest request, string? ticket)
        where TRequest : class => t.CallAsync<TRequest, TResult>(op, request, ticket, CancellationToken.None);

    /// <summary>
    /// With create set to false, a device that has no account is refused and not registered.
    /// </summary>
    private static Task<LoginResult> Device(IBackendTransport t, string device, bool create = true) =>
        Call<LoginWithDeviceRequest, LoginResult>(t, BackendApi.LoginWithDevice, new LoginWithDeviceRequest(device, create, "MARCHHOLD"), null);

    /// <summary>
    /// ThrowsAsync accepts exactly BackendException, so this also checks that either transport
    /// reports a failure as that type and not, for example, as an HTTP exception.
    /// </summary>
    private static async Task<(BackendErrorCode Code, string Message)> Refused(Func<Task> action)
    {
        var e = await Assert.ThrowsAsync<BackendException>(action);
        return (e.Code, e.Message);
    }

    [Theory, MemberData(nameof(Transports))]
    public async Task A_players_session_account_and_statistics(string kind)
    {
        await using var rig = new ServerRig();
        // Declared after the rig and so disposed before it, while the backend it talks to is still
        // there.
        await using var t = rig.Transport(kind);
        var me = await Device(t, "device-a");
        var rival = await Device(t, "device-b");
        var ticket = me.SessionTicket;

        Assert.Equal("Sir Alba", (await Call<UpdateDisplayNameRequest, DisplayNameResult>(t, BackendApi.UpdateDisplayName, new("Sir Alba"), ticket)).DisplayName);
        // Adds a name and password to the account that the device login made; no second account
        // comes of it, as the email login below shows by returning the same id.
        await Call<AddUsernamePasswordRequest, EmptyResult>(t, BackendApi.AddUsernamePassword, new("alba", "alba@example.com", "secret-1"), ticket);
        var byEmail = await Call<LoginWithEmailRequest, LoginResult>(t, BackendApi.LoginWithEmail, new("alba@example.com", "secret-1"), null);
        Assert.Equal(me.PlayerAccountId, byEmail.PlayerAccountId);
        var info = await Call<GetAccountInfoRequest, AccountInfo>(t, BackendApi.GetAccountInfo, new(Email: "alba@example.com"), byEmail.SessionTicket);
        // Over HTTP the entity key is built anew from JSON, so this relies on keys being compared
        // by value.
        Assert.Equal(("Sir Alba", "alba", me.EntityKey), (info.TitleDisplayName, info.Username, info.EntityKey));

        // the game's statistics are the server's to write (its scripts check them); here the service writes them
        await rig.Service.WriteStatisticsAsync(me.PlayerAccountId, [new("battles", 1200), new("power", 40)]);
        await rig.Service.WriteStatisticsAsync(rival.PlayerAccountId, [new("battles", 1100)]);
        var stats = await Call<GetStatisticsRequest, StatisticsResult>(t, BackendApi.GetStatistics, new(), ticket);
        // The order of the statistics is checked as well as their values.
        Assert.Equal([("battles", 1200), ("power", 40)], stats.Statistics.Select(s => (s.StatisticName, s.Value)));
        var top = await Call<GetLeaderboardRequest, LeaderboardResult>(t, BackendApi.GetLeaderboard, new("battles", 0, 100), rival.SessionTicket);
        // Positions count from 0, highest value first: 1200 is at 0 and 1100 at 1. The rival never
        // set a display name, so the row carries null.
        Assert.Equal([(me.PlayerAccountId, "Sir Alba", 0, 1200), (rival.PlayerAccountId, null, 1, 1100)],
            top.Leaderboard.Select(e => (e.PlayerAccountId, e.DisplayName, e.Position, e.StatValue)));
        Assert.NotNull(top.NextReset);
        // A window of one row holds just the caller, still with the position in the full board, 1,
        // and not 0.
        var own = await Call<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(t, BackendApi.GetLeaderboardAroundPlayer, new("battles", 1), rival.SessionTicket);
        Assert.Equal((rival.PlayerAccountId, 1), (own.Leaderboard.Single().PlayerAccountId, own.Leaderboard.Single().Position));

        // The rival asks for the owner's key: knowing a player's account id is enough to get the
        // key.
        var keys = await Call<GetEntityKeysRequest, EntityKeysResult>(t, BackendApi.GetEntityKeys, new([me.PlayerAccountId]), rival.SessionTicket);
        Assert.Equal(me.EntityKey, keys.EntityKeys[me.PlayerAccountId]);

        // Title data and news are written through the service, then read back by a player's call.
        await rig.Service.SetTitleDataAsync("minimumVersion", "0.1.0");
        await rig.Service.AddNewsAsync("Welcome", "The tournament opens.");
        Assert.Equal("0.1.0", (await Call<GetTitleDataRequest, TitleDataResult>(t, BackendApi.GetTitleData, new(), ticket)).Data["minimumVersion"]);
        Assert.Equal("Welcome", (await Call<GetTitleNewsRequest, TitleNewsResult>(t, BackendApi.GetTitleNews, new(5), ticket)).News.Single().Title);
        // Compared for exact equality, which works because the server reads the rig's clock and
        // that clock does not run on between the two reads.
        Assert.Equal(rig.Clock.Now, (await Call<EmptyRequest, ServerTimeResult>(t, BackendApi.GetServerTime, new(), null)).Time);

        await Call<EmptyRequest, EmptyResult>(t, BackendApi.Logout, new(), ticket);
        // After logout the ticket is unknown to the server, so the code is NotAuthenticated and
        // not SessionExpired.
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await Refused(() => Call<GetStatisticsRequest, StatisticsResult>(t, BackendApi.GetStatistics, new(), ticket))).Code);
    }

    [Theory, MemberData(nameof(Transports))]
    public async Task Files_upload_download_and_share_through_the_script(string kind)
    {
        await using var rig = new ServerRig();
        await using var t = rig.Transport(kind);
        var me = await Device(t, "device-a");
        var rival = await Device(t, "device-b");
        var files = new FileNamesRequest(me.EntityKey, ["alldata.fun"]);
        // A real save of a new player, since the server refuses bytes it cannot read as a save.
        // The same array is compared with later downloads.
        var save = Game.State.SaveWriter.Write(Game.State.AllData.NewPlayer(new DateTime(2026, 3, 4, 0, 0, 0, DateTimeKind.Utc)));

        var started = await Call<FileNamesRequest, InitiateUploadsResult>(t, BackendApi.InitiateFileUploads, files, me.SessionTicket);
        // The first upload is still open, so a second start for the same file is refused.
        var pending = await Refused(() => Call<FileNamesRequest, InitiateUploadsResult>(t, BackendApi.InitiateFileUploads, files, me.SessionTicket));
        Assert.Equal(BackendErrorCode.FileOperationPending, pending.Code);
        // Pins the number behind the code as well as its name, so renumbering the enum fails here.
        Assert.Equal(1350, (int)pending.Code);
        // Aborting clears the pending upload, and the same file can then be started again with a
        // new address.
        await Call<FileNamesRequest, AbortUploadsResult>(t, BackendApi.AbortFileUploads, files, me.SessionTicket);
        started = await Call<FileNamesRequest, InitiateUploadsResult>(t, BackendApi.InitiateFileUploads, files, me.SessionTicket);
        await t.PutAsync(started.UploadDetails.Single().UploadUrl, save, CancellationToken.None);
        var done = await Call<FileNamesRequest, FinalizeUploadsResult>(t, BackendApi.FinalizeFileUploads, files, me.SessionTicket);
        // Two uploads were started but one was finished, and the version is 1: the aborted one did
        // not count.
        Assert.Equal(1, done.ProfileVersion);

        var listing = await Call<GetFilesRequest, FilesResult>(t, BackendApi.GetFiles, new(me.EntityKey), me.SessionTicket);
        // The download address works by itself; no ticket is passed with it.
        Assert.Equal(save, await t.GetAsync(listing.Metadata["alldata.fun"].DownloadUrl, CancellationToken.None));

        // the rival may not list, start, finish or abort the owner's files, but may fetch the save through the script
        Assert.Equal(BackendErrorCode.Forbidden, (await Refused(() => Call<GetFilesRequest, FilesResult>(t, BackendApi.GetFiles, new(me.EntityKey), rival.SessionTicket))).Code);
        Assert.Equal(BackendErrorCode.Forbidden, (await Refused(() => Call<FileNamesRequest, InitiateUploadsResult>(t, BackendApi.InitiateFileUploads, files, rival.SessionTicket))).Code);
        // The script receives free-form JSON, so the names Entity, Id and Type are part of its
        // contract.
        var argument = JsonSerializer.SerializeToElement(new { Entity = new { me.EntityKey.Id, me.EntityKey.Type } });
        // Called with the rival's ticket but the owner's entity key, which is the very combination
        // that GetFiles refused above.
        var shared = await Call<ExecuteScriptRequest, ScriptResult>(t, BackendApi.ExecuteScript, new("GetShareFile", argument, me.EntityKey), rival.SessionTicket);
        // The script's result has no typed class here, so the address is dug out by property name,
        // and a missing name throws.
        var url = shared.FunctionResult!.Value.GetProperty("Metadata").GetProperty("alldata.fun").GetProperty("DownloadUrl").GetString()!;
        Assert.Equal(save, await t.GetAsync(url, CancellationToken.None));

        // a file other players' games could not read is refused at the upload, and the good save stays
        var unreadable = await Refused(async () =>
        {
            var next = await Call<FileNamesRequest, InitiateUploadsResult>(t, BackendApi.InitiateFileUploads, files, me.SessionTicket);
            try
            {
                // The refusal comes from the PUT itself, before the upload could be finalized.
                await t.PutAsync(next.UploadDetails[0].UploadUrl, [1, 2, 3, 4], CancellationToken.None);
            }
            finally
            {
                // Runs while the exception from the PUT is on its way out, which still reaches
                // Refused afterwards. Without the abort, the upload started next would fail as
                // pending and not as too large.
                await Call<FileNamesRequest, AbortUploadsResult>(t, BackendApi.AbortFileUploads, files, me.SessionTicket);
            }
        });
        Assert.Equal(BackendErrorCode.InvalidFile, unreadable.Code);
        Assert.Contains("save file", unreadable.Message, StringComparison.Ordinal);

        // One byte above the maximum gets its own code, distinct from the one for unreadable
        // content.
        Assert.Equal(BackendErrorCode.FileTooLarge,
            (await Refused(async () =>
            {
                var next = await Call<FileNamesRequest, InitiateUploadsResult>(t, BackendApi.InitiateFileUploads, files, me.SessionTicket);
                await t.PutAsync(next.UploadDetails[0].UploadUrl, new byte[rig.Service.Options.MaxFileBytes + 1], CancellationToken.None);
            })).Code);
        // The address handed out before the two refused uploads still returns the first save, byte
        // for byte.
        Assert.Equal(save, await t.GetAsync(url, CancellationToken.None));
    }

    /// <summary>
    /// Transport, operation, request and expected code. Some refusals are listed for one transport
    /// and some for both. An email login for an unregistered address gives InvalidCredentials,
    /// while GetAccountInfo for an unknown address gives AccountNotFound. The social rows expect
    /// SocialLoginUnavailable because this rig is given no OpenID provider.
    /// </summary>
    public static TheoryData<string, string, object, BackendErrorCode> Refusals => new()
    {
        { "http", BackendApi.UpdateDisplayName, new UpdateDisplayNameRequest("Bad\u0001Name"), BackendErrorCode.InvalidArgument },
        { "in-process", BackendApi.UpdateDisplayName, new UpdateDisplayNameRequest("Bad\u0001Name"), BackendErrorCode.InvalidArgument },
        { "http", BackendApi.AddUsernamePassword, new AddUsernamePasswordRequest("alba", "alba.example.com", "secret-1"), BackendErrorCode.InvalidArgument },
        { "in-process", BackendApi.AddUsernamePassword, new AddUsernamePasswordRequest("alba", "alba.example.com", "secret-1"), BackendErrorCode.InvalidArgument },
        { "http", BackendApi.AddUsernamePassword, new AddUsernamePasswordRequest("alba", "alba@example.com", "short"), BackendErrorCode.InvalidArgument },
        { "http", BackendApi.GetLeaderboard, new GetLeaderboardRequest("battles", 0, 5000), BackendErrorCode.InvalidArgument },
        { "in-process", BackendApi.GetLeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest("battles", 9, "NOSUCHACCOUNT"), BackendErrorCode.AccountNotFound },
        { "http", BackendApi.UpdateStatistics, new UpdateStatisticsRequest([new StatisticUpdate("RewardCrystals", 9)]), BackendErrorCode.Forbidden },
        { "in-process", BackendApi.ExecuteScript, new ExecuteScriptRequest("NoSuchScript"), BackendErrorCode.ScriptNotFound },
        { "http", BackendApi.GetAccountInfo, new GetAccountInfoRequest(Email: "someone@example.com"), BackendErrorCode.AccountNotFound },
        { "http", BackendApi.LinkSocial, new LinkSocialRequest("Facebook", "token"), BackendErrorCode.SocialLoginUnavailable },
        { "in-process", BackendApi.LoginWithSocial, new LoginWithSocialRequest("Facebook", "token", true), BackendErrorCode.SocialLoginUnavailable },
        { "http", BackendApi.StartSocialLogin, new StartSocialLoginRequest("Facebook"), BackendErrorCode.SocialLoginUnavailable },
        { "http", BackendApi.LoginWithEmail, new LoginWithEmailRequest("alba@example.com", "secret-1"), BackendErrorCode.InvalidCredentials },
        { "in-process", BackendApi.LoginWithDevice, new LoginWithDeviceRequest("never-seen", false), BackendErrorCode.AccountNotFound },
        { "http", BackendApi.LoginWithDevice, new LoginWithDeviceRequest("bad device\u0000", true), BackendErrorCode.InvalidArgument },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task Refusals_carry_their_code_and_a_message_and_store_nothing(string kind, string operation, object request, BackendErrorCode expected)
    {
        await using var rig = new ServerRig();
        await using var t = rig.Transport(kind);
        var me = await Device(t, "device-a");
        // The account as it was before the refused request, to compare with afterwards.
        var before = await Call<GetAccountInfoRequest, AccountInfo>(t, BackendApi.GetAccountInfo, new(), me.SessionTicket);

        // The table holds requests as object, but the transport needs the request's real type as a
        // type argument. CallUntyped is therefore closed over the runtime type by reflection.
        var call = typeof(OperationTests).GetMethod(nameof(CallUntyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(request.GetType());
        // The exception has to arrive through the returned task. One thrown before a task exists
        // would be wrapped by Invoke in a TargetInvocationException, and Refused would not accept
        // it.
        var (code, message) = await Refused(() => (Task)call.Invoke(null, [t, operation, request, me.SessionTicket])!);
        Assert.Equal(expected, code);
        Assert.False(string.IsNullOrWhiteSpace(message));

        // Compared by value, as the two results come from separate calls. Together with the empty
        // statistics it shows that the refused request changed nothing on the caller's account.
        Assert.Equal(before, await Call<GetAccountInfoRequest, AccountInfo>(t, BackendApi.GetAccountInfo, new(), me.SessionTicket));
        Assert.Empty((await Call<GetStatisticsRequest, StatisticsResult>(t, BackendApi.GetStatistics, new(), me.SessionTicket)).Statistics);
    }

    [Fact]
    public async Task A_server_given_an_openid_provider_hands_out_one_use_nonces_and_checks_the_tokens_it_is_sent()
    {
        // These two settings switch social login on; the refusal table above runs without them.
        await using var rig = new ServerRig(new() { ["Oidc:Issuer"] = "http://127.0.0.1:9/", ["Oidc:ClientId"] = "marchhold" });
        await using var t = rig.Transport("http");
        var first = await Call<StartSocialLoginRequest, StartSocialLoginResult>(t, BackendApi.StartSocialLogin, new("Facebook"), null);
        var second = await Call<StartSocialLoginRequest, StartSocialLoginResult>(t, BackendApi.StartSocialLogin, new("Facebook"), null);
        // Two starts for the same provider must not share a nonce.
        Assert.NotEqual(first.Nonce, second.Nonce);
        // The ten minutes are measured on the rig's clock, which has not been moved, so the match
        // is exact.
        Assert.Equal(rig.Clock.GetUtcNow().AddMinutes(10), first.Expires);
        var refused = await Refused(() => Call<LoginWithSocialRequest, LoginResult>(t, BackendApi.LoginWithSocial, new("Facebook", "not a token", true), null));
        // With a provider configured the code is InvalidSocialToken, no longer
        // SocialLoginUnavailable. The message says why: the text does not even have the form of an
        // ID token.
        Assert.Equal((BackendErrorCode.InvalidSocialToken, "The social login was refused: it is not an ID token"), refused);
    }

    /// <summary>
    /// Found by name through reflection in the refusal test. The result is left as a JsonElement so
    /// that one method fits operations with different result types.
    /// </summary>
    private static Task<JsonElement> CallUntyped<TRequest>(IBackendTransport t, string operation, TRequest request, string ticket)
        where TRequest : class => t.CallAsync<TRequest, JsonElement>(operation, request, ticket, CancellationToken.None);

    [Theory, MemberData(nameof(Transports))]
    public async Task Wrong_and_expired_tickets_are_refused(string kind)
    {
        await using var rig = new ServerRig();
        await using var t = rig.Transport(kind);
        var me = await Device(t, "device-a");
        // A missing ticket and an unknown one are refused alike.
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await Refused(() => Call<GetStatisticsRequest, StatisticsResult>(t, BackendApi.GetStatistics, new(), null))).Code);
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await Refused(() => Call<GetStatisticsRequest, StatisticsResult>(t, BackendApi.GetStatistics, new(), "not-a-ticket"))).Code);
        // 25 hours is enough to outlast a session, and the ticket must then be reported as expired
        // and not as unknown.
        rig.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(BackendErrorCode.SessionExpired,
            (await Refused(() => Call<UpdateStatisticsRequest, StatisticsResult>(t, BackendApi.UpdateStatistics, new([new("battles", 5)]), me.SessionTicket))).Code);
        // Logging in without creating succeeds, so the account outlives its session. The new
        // ticket is needed to check that the refused update stored no statistic.
        var again = await Device(t, "device-a", create: false);
        Assert.Empty((await Call<GetStatisticsRequest, StatisticsResult>(t, BackendApi.GetStatistics, new(), again.SessionTicket)).Statistics);
    }
}
