using Marchhold.Backend;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Tests;

/// <summary>
/// The backend of a screen test: it answers at once with what the test scripted for an operation, refuses as
/// scripted, and is unreachable for every operation it was given nothing for (the game then plays offline).
/// Every call is recorded by its operation name.
/// </summary>
public sealed class ScriptedBackend : IBackendTransport
{
    private readonly Dictionary<string, Func<object, object>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BackendException> _refusals = new(StringComparer.Ordinal);
    private readonly HashSet<string> _silent = new(StringComparer.Ordinal);
    private readonly HashSet<string> _holding = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Action<Func<object>>>> _held = new(StringComparer.Ordinal);

    public static readonly EntityKey PlayerEntity = new("entity-1", EntityKey.TitlePlayerAccount);
    public const string PlayerAccount = "account-1";

    public List<string> Calls { get; } = [];

    public ScriptedBackend Answer<TRequest, TResult>(string operation, Func<TRequest, TResult> reply)
        where TRequest : class where TResult : notnull
    {
        _answers[operation] = request => reply((TRequest)request);
        _refusals.Remove(operation);
        _silent.Remove(operation);
        _holding.Remove(operation);
        return this;
    }

    public ScriptedBackend Refuse(string operation, BackendErrorCode code, string message)
    {
        _refusals[operation] = new BackendException(code, message);
        _answers.Remove(operation);
        _silent.Remove(operation);
        _holding.Remove(operation);
        return this;
    }

    /// <summary>Every operation unreachable, as a game without a backend finds it.</summary>
    public ScriptedBackend Unreachable()
    {
        _answers.Clear();
        _refusals.Clear();
        _silent.Clear();
        _holding.Clear();
        return this;
    }

    /// <summary>The operation is sent and never answered, as a backend that stopped replying.</summary>
    public ScriptedBackend Hang(string operation)
    {
        _silent.Add(operation);
        return this;
    }

    /// <summary>
    /// Calls of the operation wait, each until <see cref="Release{TResult}"/> or <see cref="ReleaseRefused"/> answers it,
    /// as a reply that comes late; scripting an answer or a refusal for the operation stops holding the next calls.
    /// </summary>
    public ScriptedBackend Hold(string operation)
    {
        _holding.Add(operation);
        return this;
    }

    /// <summary>Answers the oldest held call of the operation.</summary>
    public void Release<TResult>(string operation, TResult result) where TResult : notnull =>
        NextHeld(operation)(() => result);

    /// <summary>Refuses the oldest held call of the operation.</summary>
    public void ReleaseRefused(string operation, BackendErrorCode code, string message) =>
        NextHeld(operation)(() => throw new BackendException(code, message));

    private Action<Func<object>> NextHeld(string operation) =>
        _held.TryGetValue(operation, out var calls) && calls.Count > 0 ? calls.Dequeue()
            : throw new InvalidOperationException("No call of " + operation + " is held");

    /// <summary>What the start-up asks of a backend, answered for one account: logins, title data, account, statistics.</summary>
    public ScriptedBackend AnswerStartUp(string minimumVersion = "0.0.1", int trophies = -1)
    {
        var login = new LoginResult("ticket-1", PlayerAccount, PlayerEntity, false, DateTimeOffset.MaxValue);
        Answer<LoginWithDeviceRequest, LoginResult>(BackendApi.LoginWithDevice, _ => login);
        Answer<LoginWithEmailRequest, LoginResult>(BackendApi.LoginWithEmail, _ => login);
        Answer<LoginWithSocialRequest, LoginResult>(BackendApi.LoginWithSocial, _ => login);
        Answer<LinkSocialRequest, EmptyResult>(BackendApi.LinkSocial, _ => new EmptyResult());
        Answer<GetTitleDataRequest, TitleDataResult>(BackendApi.GetTitleData, _ => new TitleDataResult(new Dictionary<string, string> { ["minimumVersion"] = minimumVersion }));
        Answer<GetAccountInfoRequest, AccountInfo>(BackendApi.GetAccountInfo, _ => new AccountInfo(PlayerAccount, null, null, "Keeper", DateTimeOffset.UnixEpoch, PlayerEntity));
        // an account without files: the start-up gives it its first save
        Answer<GetFilesRequest, FilesResult>(BackendApi.GetFiles, _ => new FilesResult(0, new Dictionary<string, FileMetadata>(), PlayerEntity));
        // the uploads and statistics every save and start sends: taken and forgotten
        Answer<FileNamesRequest, InitiateUploadsResult>(BackendApi.InitiateFileUploads, r => new InitiateUploadsResult([.. r.FileNames.Select(n => new UploadDetail(n, "upload/" + n))], 1));
        Answer<FileNamesRequest, FinalizeUploadsResult>(BackendApi.FinalizeFileUploads, _ => new FinalizeUploadsResult(1, new Dictionary<string, FileMetadata>()));
        Answer<ExecuteScriptRequest, ScriptResult>(BackendApi.ExecuteScript, r => r.FunctionName switch
        {
            "UpdatePlayerStats" or "UpdatePlayerTrophies" => new ScriptResult(r.FunctionName, null),
            "GetDayOfTournament" => new ScriptResult(r.FunctionName, System.Text.Json.JsonDocument.Parse("1").RootElement),
            _ => throw new HttpRequestException("No answer scripted for " + r.FunctionName),
        });
        // the town a logged-in player reaches reads the rankings: there are none
        Answer<GetLeaderboardRequest, LeaderboardResult>(BackendApi.GetLeaderboard, _ => new LeaderboardResult([], 1, null));
        Answer<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(BackendApi.GetLeaderboardAroundPlayer, _ => new LeaderboardResult([], 1, null));
        Answer<GetStatisticsRequest, StatisticsResult>(BackendApi.GetStatistics, _ => new StatisticsResult(trophies < 0 ? [] : [new StatisticValue("battles", trophies, 1)]));
        return this;
    }

    public Task<TResult> CallAsync<TRequest, TResult>(string operation, TRequest request, string? sessionTicket, CancellationToken ct)
        where TRequest : class
    {
        Calls.Add(operation);
        if (_silent.Contains(operation)) return new TaskCompletionSource<TResult>().Task;
        if (_holding.Contains(operation))
        {
            // completed on the test's thread when released: the reply then waits for the game's next frame
            var reply = new TaskCompletionSource<TResult>();
            if (!_held.TryGetValue(operation, out var calls)) _held[operation] = calls = new();
            calls.Enqueue(answer =>
            {
                try
                {
                    reply.SetResult((TResult)answer());
                }
                catch (BackendException e)
                {
                    reply.SetException(e);
                }
            });
            return reply.Task;
        }
        if (_refusals.TryGetValue(operation, out var refusal)) return Task.FromException<TResult>(refusal);
        if (_answers.TryGetValue(operation, out var answer))
        {
            try
            {
                return Task.FromResult((TResult)answer(request));
            }
            catch (HttpRequestException e)
            {
                return Task.FromException<TResult>(e);
            }
        }
        return Task.FromException<TResult>(new HttpRequestException("No answer scripted for " + operation));
    }

    public Task PutAsync(string address, byte[] content, CancellationToken ct)
    {
        Calls.Add("PUT " + address);
        return Task.CompletedTask;
    }

    public Task<byte[]> GetAsync(string address, CancellationToken ct)
    {
        Calls.Add("GET " + address);
        return Task.FromException<byte[]>(new HttpRequestException("No file scripted at " + address));
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
