/*
 * Sends raw HTTP requests to a test server and checks the status, the error text and what was
 * stored. Each test starts its own ServerRig, which offers an HTTP client, the service behind the
 * server, a clock and optional configuration. Post returns the status and error reply for requests
 * that may fail, while Login and Call throw on failure and serve the steps that must succeed.
 * State is often read back from the service directly, so a wrong HTTP answer cannot hide a stored
 * value. The limit tests set a small limit for the thing under test and, where another limit could
 * cut in first, raise that one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Marchhold.Backend;

namespace Marchhold.Server.Tests;

/// <summary>What reaches the HTTP server raw: each bad request gets a clear status and message, stores nothing and crashes nothing.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The web defaults use camelCase names and ignore case when reading, which matches the bodies
    /// written by hand below.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Takes the body as text so that broken JSON can be sent as it stands. The answer is read as
    /// an ErrorReply whatever the status; on a success the error fields are simply not filled, so
    /// callers that expect success look at Status alone.
    /// </summary>
    private static async Task<(HttpStatusCode Status, ErrorReply Reply)> Post(HttpClient http, string path, string body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        var reply = await response.Content.ReadFromJsonAsync<ErrorReply>(Json);
        return (response.StatusCode, reply!);
    }

    /// <summary>
    /// Creates the account on first use of a device name, so different names give a test separate
    /// accounts.
    /// </summary>
    private static async Task<LoginResult> Login(HttpClient http, string device)
    {
        using var response = await http.PostAsJsonAsync("/api/LoginWithDevice", new LoginWithDeviceRequest(device, true));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<LoginResult>(Json))!;
    }

    /// <summary>
    /// Path, body, expected status and a fragment of the expected message. In the Knight row the C#
    /// string holds a JSON escape, so the body is valid JSON and the NUL character appears only
    /// once it is parsed; the name rule must refuse it, not the parser. The row of 100,000 letters
    /// is refused for its size before any rule on names.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadBodies => new()
    {
        { "/api/UpdateDisplayName", "{\"displayName\": ", HttpStatusCode.BadRequest, "Malformed JSON" },
        { "/api/UpdateDisplayName", "not json at all", HttpStatusCode.BadRequest, "Malformed JSON" },
        { "/api/UpdateDisplayName", "{\"displayName\": 12}", HttpStatusCode.BadRequest, "Malformed JSON" },
        { "/api/UpdateDisplayName", "", HttpStatusCode.BadRequest, "missing" },
        { "/api/UpdateDisplayName", "null", HttpStatusCode.BadRequest, "missing" },
        { "/api/UpdateDisplayName", "{}", HttpStatusCode.BadRequest, "Display name" },
        { "/api/UpdateDisplayName", "{\"displayName\": \"Knight\\u0000\"}", HttpStatusCode.BadRequest, "Display name may contain only" },
        { "/api/UpdateDisplayName", "{\"displayName\": \"" + new string('x', 100_000) + "\"}", HttpStatusCode.RequestEntityTooLarge, "too large" },
        { "/api/AddUsernamePassword", "{\"username\":\"alba\",\"email\":\"no-at-sign\",\"password\":\"secret-1\"}", HttpStatusCode.BadRequest, "'@'" },
        { "/api/UpdateStatistics", "{\"statistics\":[null]}", HttpStatusCode.BadRequest, "empty" },
        // numbers are numbers: a client of ours never sends "5" for 5
        { "/api/UpdateStatistics", "{\"statistics\":[{\"statisticName\":\"battles\",\"value\":\"5\"}]}", HttpStatusCode.BadRequest, "Malformed JSON" },
        { "/api/GetLeaderboard", "{\"statisticName\":\"battles\",\"maxResultsCount\":\"5\"}", HttpStatusCode.BadRequest, "Malformed JSON" },
        { "/api/NoSuchOperation", "{}", HttpStatusCode.NotFound, "Unknown operation" },
    };

    [Theory, MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_get_a_clear_error_and_change_nothing(string path, string body, HttpStatusCode status, string message)
    {
        await using var rig = new ServerRig();
        // A valid ticket is sent with each bad body, so that the body or path is what gets refused
        // and not the caller.
        var me = await Login(rig.Http, "device-a");
        var (code, reply) = await Post(rig.Http, path, body, me.SessionTicket);
        Assert.Equal(status, code);
        Assert.Contains(message, reply.ErrorMessage, StringComparison.Ordinal);

        var caller = await rig.Service.AuthenticateAsync(me.SessionTicket);
        var info = await rig.Service.GetAccountInfoAsync(caller, new GetAccountInfoRequest());
        // An account made by device login has no display name, email or username, so any value
        // here would have come from the refused request.
        Assert.Equal((null, null, null), (info.TitleDisplayName, info.Email, info.Username));
        Assert.Empty((await rig.Service.GetStatisticsAsync(caller, new GetStatisticsRequest())).Statistics);
        // The server must still answer after the bad request.
        Assert.Equal(HttpStatusCode.OK, (await rig.Http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task Tickets_that_are_wrong_or_expired_get_401_with_the_reason()
    {
        await using var rig = new ServerRig();
        var me = await Login(rig.Http, "device-a");
        // No ticket and a made-up ticket get the same error code.
        Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), Shape(await Post(rig.Http, "/api/GetStatistics", "{}")));
        Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), Shape(await Post(rig.Http, "/api/GetStatistics", "{}", "forged")));
        // Moves the rig's clock, not real time, past the life of the ticket.
        rig.Clock.Advance(TimeSpan.FromDays(2));
        var (status, reply) = await Post(rig.Http, "/api/UpdateStatistics", "{\"statistics\":[{\"statisticName\":\"battles\",\"value\":1}]}", me.SessionTicket);
        // An expired ticket shares the 401 status but has its own code, which lets a client tell a
        // session that ran out from one that was never valid.
        Assert.Equal((HttpStatusCode.Unauthorized, "SessionExpired"), (status, reply.Error));
        Assert.Contains("expired", reply.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops the message and keeps the status and error code, so that a reply can be compared with
    /// a plain tuple.
    /// </summary>
    private static (HttpStatusCode, string) Shape((HttpStatusCode Status, ErrorReply Reply) r) => (r.Status, r.Reply.Error);

    [Fact]
    public async Task Upload_addresses_refuse_oversized_and_unknown_uploads()
    {
        await using var rig = new ServerRig();
        var me = await Login(rig.Http, "device-a");
        var files = JsonSerializer.Serialize(new FileNamesRequest(me.EntityKey, ["alldata.fun"]), Json);
        // An upload has to be started with a ticket to get an address; the PUT itself then goes to
        // that address without one.
        using var initiate = new HttpRequestMessage(HttpMethod.Post, "/api/InitiateFileUploads") { Content = new StringContent(files, Encoding.UTF8, "application/json") };
        initiate.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.SessionTicket);
        var started = await (await rig.Http.SendAsync(initiate)).Content.ReadFromJsonAsync<InitiateUploadsResult>(Json);

        // One byte over the configured maximum, so the test follows the option if it changes.
        using var huge = await rig.Http.PutAsync(started!.UploadDetails[0].UploadUrl, new ByteArrayContent(new byte[rig.Service.Options.MaxFileBytes + 1]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // A token the server never gave out is simply not found.
        using var unknown = await rig.Http.PutAsync("/uploads/made-up-token", new ByteArrayContent([1, 2, 3]));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // The path names a real account, but the signature is made up, so the answer is 403 and
        // not 404.
        using var forged = await rig.Http.GetAsync($"/files/{me.EntityKey.Id}/alldata.fun?expires=99999999999999&sig=forged");
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // None of the three requests may leave a file behind in the account's listing.
        Assert.Empty((await rig.Service.GetFilesAsync(await rig.Service.AuthenticateAsync(me.SessionTicket), new GetFilesRequest(me.EntityKey))).Metadata);
    }

    [Fact]
    public async Task Ten_thousand_logins_a_minute_from_one_address_are_cut_off_after_the_limit()
    {
        // The general request limit is raised to 20,000 because the 10,000 logins and the health
        // check count against it too. With a lower one, the flood could be cut off by the wrong
        // limit.
        await using var rig = new ServerRig(new() { ["Limits:LoginsPerAddressPerMinute"] = "60", ["Limits:RequestsPerAddressPerMinute"] = "20000" });
        var statuses = new List<HttpStatusCode>();
        string? lastMessage = null;
        for (var batch = 0; batch < 100; batch++)
        {
            // A batch of 100 logins runs at once and the next batch waits for it: 100 × 100 =
            // 10,000 different devices. Which logins of a batch get through is not fixed, so the
            // checks below count statuses and do not look at positions.
            var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
                Post(rig.Http, "/api/LoginWithDevice", $"{{\"deviceId\":\"flood-{batch}-{i}\",\"createAccount\":true}}")));
            statuses.AddRange(replies.Select(r => r.Status));
            // A successful login has no error message, so the last message seen is kept.
            lastMessage = replies[^1].Reply?.ErrorMessage ?? lastMessage;
        }
        Assert.Equal(60, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(10_000 - 60, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Contains("Too many logins", lastMessage, StringComparison.Ordinal);

        // only the logins let through made accounts, and the server still answers
        Assert.Equal(HttpStatusCode.OK, (await rig.Http.GetAsync("/health")).StatusCode);
        // Looks up the 10,000 device names in the store itself. A refused login that had still
        // created its account would push the count above 60.
        var made = 0;
        for (var batch = 0; batch < 100; batch++)
        for (var i = 0; i < 100; i++)
            if (await rig.Service.Store.FindAccountByDeviceAsync($"flood-{batch}-{i}") is not null) made++;
        Assert.Equal(60, made);
    }

    [Fact]
    public async Task One_account_is_held_to_its_own_request_limit()
    {
        // Address limits are not the point here: both accounts call from the same client, and only
        // the account's own limit is lowered.
        await using var rig = new ServerRig(new() { ["Limits:RequestsPerAccountPerMinute"] = "5" });
        var me = await Login(rig.Http, "device-a");
        var other = await Login(rig.Http, "device-b");
        var mine = new List<HttpStatusCode>();
        for (var i = 0; i < 7; i++) mine.Add((await Post(rig.Http, "/api/GetStatistics", "{}", me.SessionTicket)).Status);
        // Five of seven calls pass although the account logged in first, so the login does not use
        // up the account's allowance.
        Assert.Equal(5, mine.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, mine[^1]);
        // The second account has spent nothing and is served while the first is held back.
        Assert.Equal(HttpStatusCode.OK, (await Post(rig.Http, "/api/GetStatistics", "{}", other.SessionTicket)).Status);
    }

    [Fact]
    public async Task Health_answers_healthy_within_the_address_limit()
    {
        // Health checks count against the address like other requests: three pass and the fourth
        // gets 429.
        await using var rig = new ServerRig(new() { ["Limits:RequestsPerAddressPerMinute"] = "3" });
        for (var i = 0; i < 3; i++)
        {
            using var response = await rig.Http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains("Healthy", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using var flooded = await rig.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.TooManyRequests, flooded.StatusCode);
    }

    /// <summary>
    /// For steps that must succeed: any failure status throws at once. The body is serialized by
    /// its runtime type, since the parameter is declared as object.
    /// </summary>
    private static async Task<T> Call<T>(HttpClient http, string operation, object body, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/" + operation) { Content = JsonContent.Create(body, body.GetType(), options: Json) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<T>(Json))!;
    }

    [Fact]
    public async Task An_upload_s_put_counts_against_its_account_s_limit()
    {
        // Initiate, PUT, finalize and the second initiate use up the four requests, so the second
        // PUT is the one over the limit.
        await using var rig = new ServerRig(new() { ["Limits:RequestsPerAccountPerMinute"] = "4" });
        var me = await Login(rig.Http, "device-a");
        var files = new FileNamesRequest(me.EntityKey, ["alldata.fun"]);
        // The bytes must be a readable save, because the server checks the content of an upload
        // and would answer 400 otherwise.
        var save = Game.State.SaveWriter.Write(BadSaves.Sound());
        var started = await Call<InitiateUploadsResult>(rig.Http, "InitiateFileUploads", files, me.SessionTicket);
        using (var put = await rig.Http.PutAsync(started.UploadDetails[0].UploadUrl, new ByteArrayContent(save)))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        await Call<FinalizeUploadsResult>(rig.Http, "FinalizeFileUploads", files, me.SessionTicket);
        started = await Call<InitiateUploadsResult>(rig.Http, "InitiateFileUploads", files, me.SessionTicket);
        // the fifth request of the account within the minute, though the PUT carries no ticket
        using var over = await rig.Http.PutAsync(started.UploadDetails[0].UploadUrl, new ByteArrayContent(save));
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        // The wording shows that the account's limit refused the upload, not the address's.
        Assert.Contains("this account", (await over.Content.ReadFromJsonAsync<ErrorReply>(Json))!.ErrorMessage, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Uploads_of_the_bad_saves_are_refused_or_kept_as_the_table_says()
    {
        // The loop makes up to three account requests per save, so the limit is raised well out of
        // its way.
        await using var rig = new ServerRig(new() { ["Limits:RequestsPerAccountPerMinute"] = "100000" });
        var me = await Login(rig.Http, "device-a");
        var files = new FileNamesRequest(me.EntityKey, ["alldata.fun"]);
        // Covers the entries marked Writable, one after another on a single account.
        foreach (var bad in BadSaves.All.Where(b => b.Writable))
        {
            var started = await Call<InitiateUploadsResult>(rig.Http, "InitiateFileUploads", files, me.SessionTicket);
            using var put = await rig.Http.PutAsync(started.UploadDetails[0].UploadUrl, new ByteArrayContent(bad.Bytes()));
            // A null Refused means the upload must be accepted; otherwise it holds a fragment of
            // the message the refusal must contain.
            if (bad.Refused is null)
            {
                // The save's name goes into the failure text, as one test runs through the whole
                // table.
                Assert.True(put.StatusCode == HttpStatusCode.OK, bad.Name + ": " + await put.Content.ReadAsStringAsync());
                // Finishing the upload closes it, so that the next round can start a new one.
                await Call<FinalizeUploadsResult>(rig.Http, "FinalizeFileUploads", files, me.SessionTicket);
                continue;
            }
            var reply = (await put.Content.ReadFromJsonAsync<ErrorReply>(Json))!;
            Assert.True(put.StatusCode == HttpStatusCode.BadRequest && reply.Error == "InvalidFile" && reply.ErrorMessage.Contains(bad.Refused, StringComparison.Ordinal),
                bad.Name + ": " + reply.ErrorMessage);
            // A refused PUT leaves the upload open. Without this abort the next initiate would be
            // turned down as a pending file operation.
            await Call<AbortUploadsResult>(rig.Http, "AbortFileUploads", files, me.SessionTicket);
        }
    }
}
