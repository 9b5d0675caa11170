/*
 * Turns each backend operation into a transport call on the runner, whose outcome is posted to the
 * main-thread queue and handled there. Most operations go through Call, which sends the ticket
 * held at that moment. Logins go through Login, which sends no ticket and stores the one it
 * receives. Both end in Run, which counts the request, sorts failures into refusals and network
 * errors, and drops the session when the backend no longer accepts its ticket. The ticket has no
 * lock, so the public methods belong on the main thread, and a login must have been handled before
 * calls that need a session.
 */
using System.Text.Json;
using Marchhold.Backend;
using Marchhold.Engine.Core;

namespace Marchhold.Game.Platform;

/// <summary>
/// <see cref="IBackendClient"/> over a transport (HTTP, or the backend in this process). Requests run off the main
/// thread; their handlers, and every change of the session this client holds, run on the main thread through the
/// engine's queue, so game state is only ever touched there.
/// </summary>
public sealed class BackendClient : IBackendClient, IAsyncDisposable
{
    private readonly IBackendTransport _transport;
    private readonly MainThreadQueue _mainThread;
    private readonly IBackendRunner _runner;
    /// <summary>
    /// Read and written without a lock, which holds only while it stays on the main thread.
    /// Background work gets the ticket as a copied local or argument and never reads this field.
    /// </summary>
    private string? _ticket;

    public BackendClient(IBackendTransport transport, MainThreadQueue mainThread, IBackendRunner? runner = null)
    {
        _transport = transport;
        _mainThread = mainThread;
        // The thread pool is the default. With InlineBackendRunner the request starts on the
        // caller's thread, but its handlers still go through the queue.
        _runner = runner ?? ThreadPoolBackendRunner.Instance;
    }

    /// <summary>
    /// Read when a login request is built, so a later change does not affect a login already
    /// started.
    /// </summary>
    public string? TitleId { get; set; }
    public bool IsLoggedIn => _ticket is not null;
    public string? PlayerAccountId { get; private set; }
    public EntityKey? EntityKey { get; private set; }

    /// <summary>Calls started and not yet handled on the main thread.</summary>
    public int Pending => Volatile.Read(ref _pending);
    /// <summary>
    /// Raised in Run and lowered in Post, one for one. The logout sent by CloseOnBackend bypasses
    /// both and is not counted.
    /// </summary>
    private int _pending;

    public void ForgetAllCredentials()
    {
        // The ticket is copied out first because the logout needs it after the field is cleared.
        // With no ticket held, nothing is sent and only the fields are reset.
        if (_ticket is { } ticket) CloseOnBackend(ticket);
        _ticket = null;
        PlayerAccountId = null;
        EntityKey = null;
    }

    /// <summary>The backend forgets the session too; nobody waits for that answer.</summary>
    private void CloseOnBackend(string ticket) =>
        _runner.Run(async () =>
        {
            try
            {
                // The ticket comes in as an argument because the field may by now be null or hold
                // another session's ticket.
                await _transport.CallAsync<EmptyRequest, EmptyResult>(BackendApi.Logout, new EmptyRequest(), ticket, CancellationToken.None).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // a session the backend cannot close now expires by itself
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        });

    public void LoginWithDevice(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendApi.LoginWithDevice, new LoginWithDeviceRequest(deviceId, createAccount, TitleId), onSuccess, onError);

    /// <summary>
    /// The one login that passes stillWanted on; the other logins are accepted whenever they
    /// succeed.
    /// </summary>
    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError, Func<bool>? stillWanted = null) =>
        Login(BackendApi.LoginWithEmail, new LoginWithEmailRequest(email, password, TitleId), onSuccess, onError, stillWanted);

    public void LoginWithSocial(string provider, string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendApi.LoginWithSocial, new LoginWithSocialRequest(provider, accessToken, createAccount, TitleId), onSuccess, onError);

    public void LinkSocial(string provider, string accessToken, bool forceLink, Action<EmptyResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.LinkSocial, new LinkSocialRequest(provider, accessToken, forceLink), onSuccess, onError);

    public void UnlinkDevice(string deviceId, Action<UnlinkDeviceResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.UnlinkDevice, new UnlinkDeviceRequest(deviceId), onSuccess, onError);

    /// <summary>
    /// Uses Run directly rather than Call, so no ticket is sent even when one is held, and a
    /// refusal cannot end the session.
    /// </summary>
    public void StartSocialLogin(string provider, Action<StartSocialLoginResult> onSuccess, Action<BackendError> onError) =>
        Run(ct => _transport.CallAsync<StartSocialLoginRequest, StartSocialLoginResult>(BackendApi.StartSocialLogin,
            new StartSocialLoginRequest(provider, TitleId), null, ct), onSuccess, onError, null);

    public void AddUsernamePassword(string username, string email, string password, Action<EmptyResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.AddUsernamePassword, new AddUsernamePasswordRequest(username, email, password), onSuccess, onError);

    public void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.UpdateDisplayName, new UpdateDisplayNameRequest(displayName), onSuccess, onError);

    public void GetAccountInfo(GetAccountInfoRequest request, Action<AccountInfo> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetAccountInfo, request, onSuccess, onError);

    public void GetEntityKeys(IReadOnlyList<string> playerAccountIds, Action<EntityKeysResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetEntityKeys, new GetEntityKeysRequest(playerAccountIds), onSuccess, onError);

    public void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<StatisticsResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.UpdateStatistics, new UpdateStatisticsRequest(statistics), onSuccess, onError);

    public void GetStatistics(IReadOnlyList<string>? names, Action<StatisticsResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetStatistics, new GetStatisticsRequest(names), onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetLeaderboard, new GetLeaderboardRequest(statisticName, startPosition, maxResultsCount), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetLeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest(statisticName, maxResultsCount), onSuccess, onError);

    public void GetTitleData(IReadOnlyList<string>? keys, Action<TitleDataResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetTitleData, new GetTitleDataRequest(keys), onSuccess, onError);

    public void GetTitleNews(int count, Action<TitleNewsResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetTitleNews, new GetTitleNewsRequest(count), onSuccess, onError);

    /// <summary>
    /// Going through Call, this sends a ticket if one is held and none otherwise; the client does
    /// not check for a login first.
    /// </summary>
    public void GetServerTime(Action<ServerTimeResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetServerTime, new EmptyRequest(), onSuccess, onError);

    public void ExecuteScript(string functionName, JsonElement? functionParameter, EntityKey? entity, Action<ScriptResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.ExecuteScript, new ExecuteScriptRequest(functionName, functionParameter, entity), onSuccess, onError);

    public void GetFiles(EntityKey entity, Action<FilesResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.GetFiles, new GetFilesRequest(entity), onSuccess, onError);

    public void InitiateFileUploads(EntityKey entity, IReadOnlyList<string> fileNames, Action<InitiateUploadsResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.InitiateFileUploads, new FileNamesRequest(entity, fileNames), onSuccess, onError);

    public void FinalizeFileUploads(EntityKey entity, IReadOnlyList<string> fileNames, Action<FinalizeUploadsResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.FinalizeFileUploads, new FileNamesRequest(entity, fileNames), onSuccess, onError);

    public void AbortFileUploads(EntityKey entity, IReadOnlyList<string> fileNames, Action<AbortUploadsResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendApi.AbortFileUploads, new FileNamesRequest(entity, fileNames), onSuccess, onError);

    /// <summary>
    /// The array is passed on without a copy, so the caller must leave it unchanged until a handler
    /// has run. No ticket goes with it: the address is all the transport gets.
    /// </summary>
    public void PutFile(string uploadAddress, byte[] content, Action onSuccess, Action<BackendError> onError) =>
        Run(async ct =>
        {
            await _transport.PutAsync(uploadAddress, content, ct).ConfigureAwait(false);
            // Run needs a result value and a PUT has none, so this placeholder is returned and
            // then ignored by the success lambda.
            return true;
        }, _ => onSuccess(), onError, null);

    public void GetFile(string downloadAddress, Action<byte[]> onSuccess, Action<BackendError> onError) =>
        Run(ct => _transport.GetAsync(downloadAddress, ct), onSuccess, onError, null);

    private void Login<TRequest>(string operation, TRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, Func<bool>? stillWanted = null)
        where TRequest : class =>
        Run(ct => _transport.CallAsync<TRequest, LoginResult>(operation, request, null, ct), result =>
        {
            // Asked on the main thread when the answer arrives, before any session field changes,
            // so it reflects the player's latest choice. Without the delegate every success is
            // accepted.
            if (stillWanted is not null && !stillWanted())
            {
                // the player is still in the session held: the one this late answer opened is closed unused
                CloseOnBackend(result.SessionTicket);
                return;
            }
            // The session is stored before the handler runs, so onSuccess can make calls that
            // already carry the new ticket.
            _ticket = result.SessionTicket;
            PlayerAccountId = result.PlayerAccountId;
            EntityKey = result.EntityKey;
            // The null ticket given to Run means a refused login leaves the session already held
            // untouched.
            onSuccess(result);
        }, onError, null);

    private void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult> onSuccess, Action<BackendError> onError)
        where TRequest : class
    {
        // Captured once, so the request and the later expiry check use the same ticket even if a
        // login replaces the field meanwhile.
        var ticket = _ticket;
        Run(ct => _transport.CallAsync<TRequest, TResult>(operation, request, ticket, ct), onSuccess, onError, ticket);
    }

    /// <summary>Starts the request on the thread pool and hands its outcome to the main thread.</summary>
    private void Run<T>(Func<CancellationToken, Task<T>> request, Action<T> onSuccess, Action<BackendError> onError, string? ticket)
    {
        // Counted before the runner starts, so the matching decrement can never come first and
        // take the count below zero.
        Interlocked.Increment(ref _pending);
        _runner.Run(async () =>
        {
            T value;
            try
            {
                // No cancellation is offered here; any time limit is the transport's, such as the
                // 20 seconds HttpBackendTransport sets on the client it creates.
                value = await request(CancellationToken.None).ConfigureAwait(false);
            }
            catch (BackendException e)
            {
                // The ticket check sits inside the posted action because the field belongs to the
                // main thread. Example: a call leaves with ticket A, a login then stores B, and
                // A's call returns SessionExpired; B differs from A, so the new session stays and
                // only onError runs.
                Post(() =>
                {
                    // a ticket the backend no longer knows is gone for good: the next call must log in again
                    if (e.Code is BackendErrorCode.SessionExpired or BackendErrorCode.NotAuthenticated && ticket is not null && _ticket == ticket)
                        ForgetAllCredentials();
                    // Runs after the session is dropped, so the handler sees IsLoggedIn as false
                    // and may log in again at once.
                    onError(new BackendError(e.Code, e.Message, false));
                });
                return;
            }
#pragma warning disable CA1031 // anything else is the network's failure, reported to the caller like any error
            catch (Exception e)
#pragma warning restore CA1031
            {
                // The flag, not the code, marks a network failure: an empty reply from the backend
                // also carries Unknown, but arrives as a refusal with the flag false.
                Post(() => onError(new BackendError(BackendErrorCode.Unknown, e.Message, true)));
                return;
            }
            // Outside the try, so an error thrown by the success handler is never reported as a
            // failed request.
            Post(() => onSuccess(value));
        });
    }

    private void Post(Action action) => _mainThread.Post(() =>
    {
        // Lowered before the handler runs, so Pending no longer includes this call inside it, and
        // a handler that throws cannot leave the count too high.
        Interlocked.Decrement(ref _pending);
        action();
    });

    /// <summary>
    /// Only the transport is released; requests still running are not waited for.
    /// </summary>
    public ValueTask DisposeAsync() => _transport.DisposeAsync();
}
