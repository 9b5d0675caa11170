using System.Globalization;
using System.Text.Json;
using Marchhold.Backend;

namespace Marchhold.Game.Platform;

/// <summary>
/// A failed backend call: refused by the backend (with its code and message) or never answered (a network error,
/// after which stored credentials must be kept).
/// </summary>
public sealed record BackendError(BackendErrorCode Code, string ErrorMessage, bool IsNetworkError)
{
    /// <summary>The backend refused the player's credentials themselves (not a network failure or a busy server).</summary>
    public bool RejectsCredentials => !IsNetworkError && Code is BackendErrorCode.InvalidCredentials or BackendErrorCode.AccountNotFound
        or BackendErrorCode.InvalidArgument;

    /// <summary>The text the game logs for a failure: code, name and message.</summary>
    public string GenerateErrorReport() => IsNetworkError
        ? "Network error: " + ErrorMessage
        : string.Create(CultureInfo.InvariantCulture, $"Backend error {(int)Code} {Code}: {ErrorMessage}");
}

/// <summary>
/// The game's side of the backend. Every call returns at once; its success or error handler runs later on the main
/// thread (from the engine's main-thread queue), never inside the call.
/// </summary>
public interface IBackendClient
{
    /// <summary>The title identifier sent with logins; the game gives it before its first login.</summary>
    string? TitleId { get; set; }

    /// <summary>A session ticket is held (it may still turn out to be expired; the next call then reports it).</summary>
    bool IsLoggedIn { get; }

    string? PlayerAccountId { get; }
    EntityKey? EntityKey { get; }

    /// <summary>Drops the session ticket and the identity it gave; later calls need a new login.</summary>
    void ForgetAllCredentials();

    void LoginWithDevice(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);
    /// <summary>
    /// Logs in with e-mail and password. A success that <paramref name="stillWanted"/> refuses when it comes (a login
    /// given up or replaced) leaves the session held as it was, and its handler is not called.
    /// </summary>
    void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError, Func<bool>? stillWanted = null);
    void LoginWithSocial(string provider, string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);
    void LinkSocial(string provider, string accessToken, bool forceLink, Action<EmptyResult> onSuccess, Action<BackendError> onError);

    /// <summary>Takes the device's login off the account logged into (refused while it is the account's only way in).</summary>
    void UnlinkDevice(string deviceId, Action<UnlinkDeviceResult> onSuccess, Action<BackendError> onError);

    /// <summary>The one-use nonce the next social login sends to the provider (no session needed).</summary>
    void StartSocialLogin(string provider, Action<StartSocialLoginResult> onSuccess, Action<BackendError> onError);
    void AddUsernamePassword(string username, string email, string password, Action<EmptyResult> onSuccess, Action<BackendError> onError);
    void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onError);
    void GetAccountInfo(GetAccountInfoRequest request, Action<AccountInfo> onSuccess, Action<BackendError> onError);
    void GetEntityKeys(IReadOnlyList<string> playerAccountIds, Action<EntityKeysResult> onSuccess, Action<BackendError> onError);

    void UpdateStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<StatisticsResult> onSuccess, Action<BackendError> onError);
    void GetStatistics(IReadOnlyList<string>? names, Action<StatisticsResult> onSuccess, Action<BackendError> onError);
    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError);
    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError);

    void GetTitleData(IReadOnlyList<string>? keys, Action<TitleDataResult> onSuccess, Action<BackendError> onError);
    void GetTitleNews(int count, Action<TitleNewsResult> onSuccess, Action<BackendError> onError);
    void GetServerTime(Action<ServerTimeResult> onSuccess, Action<BackendError> onError);
    void ExecuteScript(string functionName, JsonElement? functionParameter, EntityKey? entity, Action<ScriptResult> onSuccess, Action<BackendError> onError);

    void GetFiles(EntityKey entity, Action<FilesResult> onSuccess, Action<BackendError> onError);
    void InitiateFileUploads(EntityKey entity, IReadOnlyList<string> fileNames, Action<InitiateUploadsResult> onSuccess, Action<BackendError> onError);
    void FinalizeFileUploads(EntityKey entity, IReadOnlyList<string> fileNames, Action<FinalizeUploadsResult> onSuccess, Action<BackendError> onError);
    void AbortFileUploads(EntityKey entity, IReadOnlyList<string> fileNames, Action<AbortUploadsResult> onSuccess, Action<BackendError> onError);

    /// <summary>HTTP PUT of the bytes to an upload address from <see cref="InitiateFileUploads"/>.</summary>
    void PutFile(string uploadAddress, byte[] content, Action onSuccess, Action<BackendError> onError);

    /// <summary>HTTP GET of a download address from a file listing.</summary>
    void GetFile(string downloadAddress, Action<byte[]> onSuccess, Action<BackendError> onError);
}
