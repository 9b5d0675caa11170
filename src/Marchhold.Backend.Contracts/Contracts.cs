using System.Text.Json;

namespace Marchhold.Backend;

// The requests and replies of the backend's operations, shared by the HTTP server, the game's HTTP client and the
// in-process client so the three can never drift apart. Members are camel case on the wire.

/// <summary>Who owns files: a player's game profile.</summary>
public sealed record EntityKey(string Id, string Type)
{
    public const string TitlePlayerAccount = "title_player_account";
}

public sealed record LoginResult(
    string SessionTicket,
    string PlayerAccountId,
    EntityKey EntityKey,
    bool NewlyCreated,
    DateTimeOffset SessionExpires);

public sealed record LoginWithDeviceRequest(string DeviceId, bool CreateAccount, string? TitleId = null);
public sealed record LoginWithEmailRequest(string Email, string Password, string? TitleId = null);
/// <summary>
/// A social login or link. With an OpenID provider the token is the provider's signed ID token, whose "nonce" must be
/// one the backend handed out through StartSocialLogin and not used before.
/// </summary>
public sealed record LoginWithSocialRequest(string Provider, string AccessToken, bool CreateAccount, string? TitleId = null);
public sealed record LinkSocialRequest(string Provider, string AccessToken, bool ForceLink = false);

/// <summary>
/// Takes a device's login off the account of the session, so that device's next login makes a new account. Refused
/// while the device is the account's only way in; a device the account does not have is already off it.
/// </summary>
public sealed record UnlinkDeviceRequest(string DeviceId);

/// <summary>Whether the device was on the account and is off it now (false: it was not the account's).</summary>
public sealed record UnlinkDeviceResult(bool Unlinked);

/// <summary>Asks for the one-use nonce the next social login sends to the provider.</summary>
public sealed record StartSocialLoginRequest(string Provider, string? TitleId = null);
public sealed record StartSocialLoginResult(string Nonce, DateTimeOffset Expires);
public sealed record AddUsernamePasswordRequest(string Username, string Email, string Password);
public sealed record UpdateDisplayNameRequest(string DisplayName);
public sealed record DisplayNameResult(string DisplayName);

/// <summary>Own account by default; another account by id (no e-mail shown); the own account by its e-mail.</summary>
public sealed record GetAccountInfoRequest(string? PlayerAccountId = null, string? Email = null);
public sealed record AccountInfo(
    string PlayerAccountId,
    string? Username,
    string? Email,
    string? TitleDisplayName,
    DateTimeOffset Created,
    EntityKey EntityKey);

public sealed record StatisticUpdate(string StatisticName, int Value);
public sealed record UpdateStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);
public sealed record StatisticValue(string StatisticName, int Value, int Version);
public sealed record GetStatisticsRequest(IReadOnlyList<string>? StatisticNames = null);
public sealed record StatisticsResult(IReadOnlyList<StatisticValue> Statistics);

public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition = 0, int MaxResultsCount = 100);
public sealed record GetLeaderboardAroundPlayerRequest(string StatisticName, int MaxResultsCount = 1, string? PlayerAccountId = null);
public sealed record LeaderboardEntry(string PlayerAccountId, string? DisplayName, int Position, int StatValue);
public sealed record LeaderboardResult(IReadOnlyList<LeaderboardEntry> Leaderboard, int Version, DateTimeOffset? NextReset);

public sealed record GetTitleDataRequest(IReadOnlyList<string>? Keys = null);
public sealed record TitleDataResult(IReadOnlyDictionary<string, string> Data);
public sealed record GetTitleNewsRequest(int Count = 10);
public sealed record TitleNewsItem(string NewsId, DateTimeOffset Timestamp, string Title, string Body);
public sealed record TitleNewsResult(IReadOnlyList<TitleNewsItem> News);

public sealed record ServerTimeResult(DateTimeOffset Time);

public sealed record GetEntityKeysRequest(IReadOnlyList<string> PlayerAccountIds);
public sealed record EntityKeysResult(IReadOnlyDictionary<string, EntityKey> EntityKeys);

/// <summary>Runs a named server script; the entity is the one the script acts on (the caller's own when none).</summary>
public sealed record ExecuteScriptRequest(string FunctionName, JsonElement? FunctionParameter = null, EntityKey? Entity = null);
public sealed record ScriptResult(string FunctionName, JsonElement? FunctionResult);

public sealed record FileMetadata(string FileName, string Checksum, string DownloadUrl, DateTimeOffset LastModified, int Size);
public sealed record GetFilesRequest(EntityKey Entity);
public sealed record FilesResult(int ProfileVersion, IReadOnlyDictionary<string, FileMetadata> Metadata, EntityKey Entity);
public sealed record FileNamesRequest(EntityKey Entity, IReadOnlyList<string> FileNames);
public sealed record UploadDetail(string FileName, string UploadUrl);
public sealed record InitiateUploadsResult(IReadOnlyList<UploadDetail> UploadDetails, int ProfileVersion);
public sealed record FinalizeUploadsResult(int ProfileVersion, IReadOnlyDictionary<string, FileMetadata> Metadata);
public sealed record AbortUploadsResult(int ProfileVersion);

public sealed record EmptyRequest;
public sealed record EmptyResult;

/// <summary>The error body every failed operation answers with.</summary>
public sealed record ErrorReply(int Code, string Error, string ErrorMessage);
