/*
 * Keeps one static table from operation name to handler, so each host runs BackendService through
 * the same entries. InvokeAsync looks the name up, authenticates the ticket when the entry needs a
 * session, then runs the entry's delegate with the caller, the request's origin and the request.
 * Delegates take and return plain objects, so Build wraps each typed handler in the casts, mostly
 * through its local functions Public and Player.
 */
namespace Marchhold.Backend;

/// <summary>
/// The backend's operations (named in <see cref="BackendApi"/>) with their request types and whether they need a
/// session. The HTTP server maps each to "POST /api/{Name}" and the game's in-process client invokes them here, so
/// both authenticate and refuse alike.
/// </summary>
/// <summary>Where a request came from: its session ticket (when it has one) and the client's address.</summary>
public sealed record RequestFrom(string? Ticket, string Address);

public sealed class BackendOperations
{
    /// <summary>
    /// Run casts its object argument to the handler's request type, so a host must pass an instance
    /// of RequestType or get an InvalidCastException. The caller may be null only when NeedsSession
    /// is false. UnderLoginLimit is a mark for the host: nothing in this class enforces it.
    /// </summary>
    public sealed record Operation(
        string Name,
        Type RequestType,
        bool NeedsSession,
        bool UnderLoginLimit,
        Func<BackendService, Caller?, RequestFrom, object, CancellationToken, Task<object>> Run);

    /// <summary>
    /// Built once when the type is initialised and not changed by this class afterwards, so
    /// concurrent lookups need no lock.
    /// </summary>
    private static readonly Dictionary<string, Operation> Table = Build();

    public static IReadOnlyDictionary<string, Operation> Operations => Table;

    private readonly BackendService _service;

    public BackendOperations(BackendService service) => _service = service;

    public BackendService Service => _service;

    /// <summary>Runs an operation as a player with this session ticket would; refusals are <see cref="BackendException"/>.</summary>
    public async Task<TResult> InvokeAsync<TRequest, TResult>(string name, TRequest request, string? sessionTicket, CancellationToken ct = default)
        where TRequest : class
    {
        if (!Table.TryGetValue(name, out var op)) throw new BackendException(BackendErrorCode.UnknownOperation, $"Unknown operation {name}");
        // A missing, unknown or expired ticket throws here, before the operation runs. Operations
        // without a session skip the check, so a stale ticket does not stop a new login.
        var caller = op.NeedsSession ? await _service.AuthenticateAsync(sessionTicket, ct).ConfigureAwait(false) : null;
        // TResult must fit what the operation returns: a wrong type fails in this cast only after
        // the operation has done its work. Calls made this way share the one local address when
        // failed logins are counted.
        return (TResult)await op.Run(_service, caller, new RequestFrom(sessionTicket, BackendService.LocalAddress), request, ct).ConfigureAwait(false);
    }

    private static Dictionary<string, Operation> Build()
    {
        // Names are compared ordinally, so one that differs only in case is an unknown operation.
        var t = new Dictionary<string, Operation>(StringComparer.Ordinal);
        // The async lambda is more than a wrapper: Task<TRes> does not convert to Task<object>, so
        // the result has to be awaited and returned again.
        void Public<TReq, TRes>(string name, Func<BackendService, TReq, CancellationToken, Task<TRes>> run, bool login = false)
            where TReq : class where TRes : class =>
            t[name] = new Operation(name, typeof(TReq), false, login, async (s, _, _, r, ct) => await run(s, (TReq)r, ct).ConfigureAwait(false));
        // The null-forgiving c! rests on the true passed for NeedsSession: a host that runs this
        // entry must authenticate first.
        void Player<TReq, TRes>(string name, Func<BackendService, Caller, TReq, CancellationToken, Task<TRes>> run, bool login = false)
            where TReq : class where TRes : class =>
            t[name] = new Operation(name, typeof(TReq), true, login, async (s, c, _, r, ct) => await run(s, c!, (TReq)r, ct).ConfigureAwait(false));

        Public<LoginWithDeviceRequest, LoginResult>(BackendApi.LoginWithDevice, (s, r, ct) => s.LoginWithDeviceAsync(r, ct), login: true);
        // Written out because the handler needs the client's address to count failures by, which
        // Public drops.
        t[BackendApi.LoginWithEmail] = new Operation(BackendApi.LoginWithEmail, typeof(LoginWithEmailRequest), false, true,
            async (s, _, from, r, ct) => await s.LoginWithEmailAsync((LoginWithEmailRequest)r, from.Address, ct).ConfigureAwait(false));
        Public<LoginWithSocialRequest, LoginResult>(BackendApi.LoginWithSocial, (s, r, ct) => s.LoginWithSocialAsync(r, ct), login: true);
        // it writes a row for anyone who asks, so it is limited as a login
        Public<StartSocialLoginRequest, StartSocialLoginResult>(BackendApi.StartSocialLogin, (s, r, ct) => s.StartSocialLoginAsync(r, ct), login: true);
        // Needs no session so that logging out with an expired or missing ticket still succeeds;
        // the ticket comes from the request's origin and the body is ignored.
        t[BackendApi.Logout] = new Operation(BackendApi.Logout, typeof(EmptyRequest), false, false,
            async (s, _, from, _, ct) => await s.LogoutAsync(from.Ticket, ct).ConfigureAwait(false));
        Player<LinkSocialRequest, EmptyResult>(BackendApi.LinkSocial, (s, c, r, ct) => s.LinkSocialAsync(c, r, ct));
        Player<UnlinkDeviceRequest, UnlinkDeviceResult>(BackendApi.UnlinkDevice, (s, c, r, ct) => s.UnlinkDeviceAsync(c, r, ct));
        // it hashes a password, so it costs as much as a login and is limited as one
        Player<AddUsernamePasswordRequest, EmptyResult>(BackendApi.AddUsernamePassword, (s, c, r, ct) => s.AddUsernamePasswordAsync(c, r, ct), login: true);
        Player<UpdateDisplayNameRequest, DisplayNameResult>(BackendApi.UpdateDisplayName, (s, c, r, ct) => s.UpdateDisplayNameAsync(c, r, ct));
        Player<GetAccountInfoRequest, AccountInfo>(BackendApi.GetAccountInfo, (s, c, r, ct) => s.GetAccountInfoAsync(c, r, ct));
        Player<GetEntityKeysRequest, EntityKeysResult>(BackendApi.GetEntityKeys, (s, c, r, ct) => s.GetEntityKeysAsync(c, r, ct));
        Player<UpdateStatisticsRequest, StatisticsResult>(BackendApi.UpdateStatistics, (s, c, r, ct) => s.UpdateStatisticsAsync(c, r, ct));
        Player<GetStatisticsRequest, StatisticsResult>(BackendApi.GetStatistics, (s, c, r, ct) => s.GetStatisticsAsync(c, r, ct));
        Player<GetLeaderboardRequest, LeaderboardResult>(BackendApi.GetLeaderboard, (s, c, r, ct) => s.GetLeaderboardAsync(c, r, ct));
        Player<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(BackendApi.GetLeaderboardAroundPlayer, (s, c, r, ct) => s.GetLeaderboardAroundPlayerAsync(c, r, ct));
        // A session is still required, although the handler is not given the caller.
        Player<GetTitleDataRequest, TitleDataResult>(BackendApi.GetTitleData, (s, _, r, ct) => s.GetTitleDataAsync(r, ct));
        Player<GetTitleNewsRequest, TitleNewsResult>(BackendApi.GetTitleNews, (s, _, r, ct) => s.GetTitleNewsAsync(r, ct));
        Public<EmptyRequest, ServerTimeResult>(BackendApi.GetServerTime, (s, _, _) => Task.FromResult(s.GetServerTime()));
        Player<ExecuteScriptRequest, ScriptResult>(BackendApi.ExecuteScript, (s, c, r, ct) => s.ExecuteScriptAsync(c, r, ct));
        Player<GetFilesRequest, FilesResult>(BackendApi.GetFiles, (s, c, r, ct) => s.GetFilesAsync(c, r, ct));
        // The three upload operations share one request type and run in order: initiate, then a
        // PUT to each address, then finalize, or abort to give up.
        Player<FileNamesRequest, InitiateUploadsResult>(BackendApi.InitiateFileUploads, (s, c, r, ct) => s.InitiateUploadsAsync(c, r, ct));
        Player<FileNamesRequest, FinalizeUploadsResult>(BackendApi.FinalizeFileUploads, (s, c, r, ct) => s.FinalizeUploadsAsync(c, r, ct));
        Player<FileNamesRequest, AbortUploadsResult>(BackendApi.AbortFileUploads, (s, c, r, ct) => s.AbortUploadsAsync(c, r, ct));
        return t;
    }
}
