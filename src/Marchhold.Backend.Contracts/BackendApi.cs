/*
 * Holds the operation names as constants, each equal to its own identifier, so that callers and
 * dispatchers share one spelling. A name becomes the last segment of the request path, so changing
 * a value changes the address that clients call. Constants are compiled into the assemblies that
 * use them, so those must be rebuilt after a change.
 */
namespace Marchhold.Backend;

/// <summary>The names of the backend's operations: "POST /api/{Name}" over HTTP, the same names in this process.</summary>
public static class BackendApi
{
    public const string LoginWithDevice = "LoginWithDevice";
    public const string LoginWithEmail = "LoginWithEmail";
    public const string LoginWithSocial = "LoginWithSocial";
    /// <summary>
    /// Comes before LoginWithSocial or LinkSocial when the provider is an OpenID one, since the
    /// nonce it returns has to be inside the signed token.
    /// </summary>
    public const string StartSocialLogin = "StartSocialLogin";
    public const string Logout = "Logout";
    public const string LinkSocial = "LinkSocial";
    public const string UnlinkDevice = "UnlinkDevice";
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
}
