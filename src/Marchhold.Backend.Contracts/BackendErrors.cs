/*
 * Carries a refusal from the operation that throws it to the reply that reports it. The exception
 * keeps one code, from which both the HTTP status and the error body are derived, so the two
 * agree. A new code needs a unique number and, unless 400 suits it, an arm in the status switch.
 */
namespace Marchhold.Backend;

/// <summary>Why an operation was refused. The numbers travel in error replies; 1350 is the game's known "pending file operation".</summary>
public enum BackendErrorCode
{
    /// <summary>
    /// Starts at 1, so a default value of 0 matches no member and maps to 400, whereas Unknown maps
    /// to 500.
    /// </summary>
    Unknown = 1,
    InvalidRequest = 1000,
    InvalidArgument = 1001,
    RequestTooLarge = 1002,
    UnknownOperation = 1003,
    UnknownTitle = 1004,
    NotAuthenticated = 1010,
    SessionExpired = 1011,
    Forbidden = 1012,
    AccountNotFound = 1020,
    InvalidCredentials = 1021,
    EmailNotAvailable = 1022,
    UsernameNotAvailable = 1023,
    DisplayNameNotAvailable = 1024,
    AlreadyRegistered = 1025,
    DeviceAlreadyLinked = 1026,
    DeviceIsOnlyLogin = 1027,
    SocialLoginUnavailable = 1030,
    SocialAccountAlreadyLinked = 1031,
    InvalidSocialToken = 1032,
    TooManyRequests = 1040,
    TooManyLoginAttempts = 1041,
    StatisticNotFound = 1050,
    ScriptNotFound = 1060,
    ScriptError = 1061,
    FileNotFound = 1070,
    UploadNotFound = 1071,
    UploadEmpty = 1072,
    FileTooLarge = 1073,
    InvalidFile = 1074,
    FileQuotaExceeded = 1075,
    FileOperationPending = 1350,
}

/// <summary>A refused operation: its code, the HTTP status it maps to, and a message a player can read.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendErrorCode code, string message) : base(message) => Code = code;
    public BackendException() : this(BackendErrorCode.Unknown, "Unknown error") { }
    public BackendException(string message) : this(BackendErrorCode.Unknown, message) { }
    /// <summary>
    /// Sets Code itself because the inner exception has to go straight to the base constructor.
    /// </summary>
    public BackendException(string message, Exception inner) : base(message, inner) => Code = BackendErrorCode.Unknown;

    public BackendErrorCode Code { get; }

    public int HttpStatus => StatusFor(Code);

    /// <summary>
    /// Sends the code as number and name: FileNotFound gives 1070 and "FileNotFound", so renaming a
    /// member alters the reply. The message goes out unchanged; an inner exception is left out.
    /// </summary>
    public ErrorReply ToReply() => new((int)Code, Code.ToString(), Message);

    /// <summary>
    /// Codes without an arm fall through to 400, among them InvalidArgument, UnknownTitle,
    /// UploadEmpty and InvalidFile. Full quotas count as 413, like oversized files, and not as 409.
    /// </summary>
    public static int StatusFor(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated or BackendErrorCode.SessionExpired or BackendErrorCode.InvalidCredentials
            or BackendErrorCode.InvalidSocialToken => 401,
        BackendErrorCode.Forbidden => 403,
        BackendErrorCode.AccountNotFound or BackendErrorCode.StatisticNotFound or BackendErrorCode.ScriptNotFound
            or BackendErrorCode.FileNotFound or BackendErrorCode.UploadNotFound or BackendErrorCode.UnknownOperation => 404,
        BackendErrorCode.EmailNotAvailable or BackendErrorCode.UsernameNotAvailable or BackendErrorCode.DisplayNameNotAvailable
            or BackendErrorCode.AlreadyRegistered or BackendErrorCode.SocialAccountAlreadyLinked
            or BackendErrorCode.DeviceAlreadyLinked or BackendErrorCode.DeviceIsOnlyLogin or BackendErrorCode.FileOperationPending => 409,
        BackendErrorCode.RequestTooLarge or BackendErrorCode.FileTooLarge or BackendErrorCode.FileQuotaExceeded => 413,
        BackendErrorCode.TooManyRequests or BackendErrorCode.TooManyLoginAttempts => 429,
        BackendErrorCode.ScriptError or BackendErrorCode.Unknown => 500,
        BackendErrorCode.SocialLoginUnavailable => 503,
        _ => 400,
    };

    /// <summary>
    /// Shorthand for a bad argument, which ends as status 400; it returns the exception, so the
    /// caller must throw it.
    /// </summary>
    public static BackendException Invalid(string message) => new(BackendErrorCode.InvalidArgument, message);
}
