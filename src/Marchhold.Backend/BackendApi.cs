/*
 * Keeps one static table from operation name to an Operation, whose delegate hides the request and
 * result types of a BackendService method. Build fills the table through two local helpers, one
 * for operations open to anyone and one for those that need a logged-in player. InvokeAsync looks
 * a name up, authenticates the ticket if the entry asks for it, and then runs the delegate. An
 * instance adds only the service to run against, so several instances can share the table.
 */
namespace Marchhold.Backend;

/// <summary>
/// The backend's named operations with their request types and whether they need a session. The HTTP server maps
/// each to "POST /api/{Name}" and the game's in-process client invokes them here, so both authenticate and refuse
/// alike.
/// </summary>
public sealed class BackendApi
{
    /// <summary>
    /// These values are the table's keys and the names callers send, so changing a value breaks
    /// callers that use the old one, even where the code still compiles.
    /// </summary>
    public const string LoginWithDevice = "LoginWithDevice";
    public const string LoginWithEmail = "LoginWithEmail";
    public const string LoginWithSocial = "LoginWithSocial";
    public const string Logout = "Logout";
    public const string LinkSocial = "LinkSocial";
    public const string AddUsernamePassword = "AddUsernamePassword";
    public const string UpdateDisplayName = "UpdateDisplayName";
    public const string GetAccountInfo = "GetAccountInfo";
    public const string GetEntityKeys = "GetEntityKeys";
    public const string UpdateStatistics = "UpdateStatistics";
    public const string GetStatistics = "GetStatistics";
    public const string GetLeaderboard = "GetLeaderboard";
    public const string GetLeaderboardAroundPlayer = "GetLeaderboardAroundPlayer";
    public const string GetTitleData = "GetTitleData";
    public const string GetTitleNews = "GetTitleNews";
    public const string GetServerTime = "GetServerTime";
    public const string ExecuteScript = "ExecuteScript";
    public const string GetFiles = "GetFiles";
    public const string InitiateFileUploads = "InitiateFileUploads";
    public const string FinalizeFileUploads = "FinalizeFileUploads";
    public const string AbortFileUploads = "AbortFileUploads";

    /// <summary>
    /// Run takes the request as object and casts it to RequestType, so whoever calls it must pass
    /// exactly that kind of object. Its Caller is null when NeedsSession is false, and its string
    /// is the raw session ticket. IsLogin is only carried along for readers of the table.
    /// </summary>
    public sealed record Operation(
        string Name,
        Type RequestType,
        bool NeedsSession,
        bool IsLogin,
        Func<BackendService, Caller?, string?, object, CancellationToken, Task<object>> Run);

    /// <summary>
    /// Built once when the type is first used and not changed afterwards, so concurrent requests
    /// can read it without a lock.
    /// </summary>
    private static readonly Dictionary<string, Operation> Table = Build();

    public static IReadOnlyDictionary<string, Operation> Operations => Table;

    private readonly BackendService _service;

    public BackendApi(BackendService service) => _service = service;

    public BackendService Service => _service;

    /// <summary>Runs an operation as a player with this session ticket would; refusals are <see cref="BackendException"/>.</summary>
    public async Task<TResult> InvokeAsync<TRequest, TResult>(string name, TRequest request, string? sessionTicket, CancellationToken ct = default)
        where TRequest : class
    {
        // Names are compared ordinally: "logout" does not find Logout and is refused as an unknown
        // operation.
        if (!Table.TryGetValue(name, out var op)) throw new BackendException(BackendErrorCode.UnknownOperation, $"Unknown operation {name}");
        // Authentication comes first, so a refused ticket throws before any of the operation's
        // code runs. Operations without a session get a null caller, and their ticket is passed on
        // unchecked.
        var caller = op.NeedsSession ? await _service.AuthenticateAsync(sessionTicket, ct).ConfigureAwait(false) : null;
        // Both type arguments must match the table entry; a wrong TRequest or TResult compiles but
        // fails here with an InvalidCastException.
        return (TResult)await op.Run(_service, caller, sessionTicket, request, ct).ConfigureAwait(false);
    }

    private static Dictionary<string, Operation> Build()
    {
        // Entries are set by indexer, so registering a name twice would silently replace the first
        // entry.
        var t = new Dictionary<string, Operation>(StringComparer.Ordinal);
        // The async lambda awaits the typed task and returns its result as object, because a
        // Task<TRes> cannot be converted to Task<object> directly. Caller and ticket are dropped.
        void Public<TReq, TRes>(string name, Func<BackendService, TReq, CancellationToken, Task<TRes>> run, bool login = false)
            where TReq : class where TRes : class =>
            t[name] = new Operation(name, typeof(TReq), false, login, async (s, _, _, r, ct) => await run(s, (TReq)r, ct).ConfigureAwait(false));
        // The c! relies on NeedsSession being true here: InvokeAsync has then authenticated the
        // ticket, and anyone else calling Run must do the same.
        void Player<TReq, TRes>(string name, Func<BackendService, Caller, TReq, CancellationToken, Task<TRes>> run)
            where TReq : class where TRes : class =>
            t[name] = new Operation(name, typeof(TReq), true, false, async (s, c, _, r, ct) => await run(s, c!, (TReq)r, ct).ConfigureAwait(false));

        Public<LoginWithDeviceRequest, LoginResult>(LoginWithDevice, (s, r, ct) => s.LoginWithDeviceAsync(r, ct), login: true);
        Public<LoginWithEmailRequest, LoginResult>(LoginWithEmail, (s, r, ct) => s.LoginWithEmailAsync(r, ct), login: true);
        Public<LoginWithSocialRequest, LoginResult>(LoginWithSocial, (s, r, ct) => s.LoginWithSocialAsync(r, ct), login: true);
        // Written out by hand because LogoutAsync needs the raw ticket, which neither helper
        // passes on. It asks for no session, so a player whose ticket has already expired can
        // still log out without an error.
        t[Logout] = new Operation(Logout, typeof(EmptyRequest), false, false,
            async (s, _, ticket, _, ct) => await s.LogoutAsync(ticket, ct).ConfigureAwait(false));
        Player<LinkSocialRequest, EmptyResult>(LinkSocial, (s, c, r, ct) => s.LinkSocialAsync(c, r, ct));
        Player<AddUsernamePasswordRequest, EmptyResult>(AddUsernamePassword, (s, c, r, ct) => s.AddUsernamePasswordAsync(c, r, ct));
        Player<UpdateDisplayNameRequest, DisplayNameResult>(UpdateDisplayName, (s, c, r, ct) => s.UpdateDisplayNameAsync(c, r, ct));
        Player<GetAccountInfoRequest, AccountInfo>(GetAccountInfo, (s, c, r, ct) => s.GetAccountInfoAsync(c, r, ct));
        Player<GetEntityKeysRequest, EntityKeysResult>(GetEntityKeys, (s, c, r, ct) => s.GetEntityKeysAsync(c, r, ct));
        Player<UpdateStatisticsRequest, StatisticsResult>(UpdateStatistics, (s, c, r, ct) => s.UpdateStatisticsAsync(c, r, ct));
        Player<GetStatisticsRequest, StatisticsResult>(GetStatistics, (s, c, r, ct) => s.GetStatisticsAsync(c, r, ct));
        Player<GetLeaderboardRequest, LeaderboardResult>(GetLeaderboard, (s, c, r, ct) => s.GetLeaderboardAsync(c, r, ct));
        Player<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(GetLeaderboardAroundPlayer, (s, c, r, ct) => s.GetLeaderboardAroundPlayerAsync(c, r, ct));
        // Title data and news need a login, but the answer does not depend on who asks, so the
        // caller is ignored.
        Player<GetTitleDataRequest, TitleDataResult>(GetTitleData, (s, _, r, ct) => s.GetTitleDataAsync(r, ct));
        Player<GetTitleNewsRequest, TitleNewsResult>(GetTitleNews, (s, _, r, ct) => s.GetTitleNewsAsync(r, ct));
        // GetServerTime is synchronous; the finished task only fits it to the table's delegate
        // shape.
        Public<EmptyRequest, ServerTimeResult>(GetServerTime, (s, _, _) => Task.FromResult(s.GetServerTime()));
        Player<ExecuteScriptRequest, ScriptResult>(ExecuteScript, (s, c, r, ct) => s.ExecuteScriptAsync(c, r, ct));
        Player<GetFilesRequest, FilesResult>(GetFiles, (s, c, r, ct) => s.GetFilesAsync(c, r, ct));
        Player<FileNamesRequest, InitiateUploadsResult>(InitiateFileUploads, (s, c, r, ct) => s.InitiateUploadsAsync(c, r, ct));
        Player<FileNamesRequest, FinalizeUploadsResult>(FinalizeFileUploads, (s, c, r, ct) => s.FinalizeUploadsAsync(c, r, ct));
        Player<FileNamesRequest, AbortUploadsResult>(AbortFileUploads, (s, c, r, ct) => s.AbortUploadsAsync(c, r, ct));
        return t;
    }
}
