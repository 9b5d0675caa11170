namespace Marchhold.Game.Online.Social;

/// <summary>How the player's social login ended.</summary>
public enum SocialLoginOutcome
{
    LoggedIn,
    Cancelled,
    Failed,
}

/// <summary>The end of a social login: the token when logged in, the provider's error text (never a token) when it failed.</summary>
public sealed record SocialLoginResult(SocialLoginOutcome Outcome, string? AccessToken = null, string? Error = null);

/// <summary>
/// The social network the game lets a player tie an account to: initialisation, its own login (a dialog or a browser
/// window of the network's) and the current token. Results arrive later on the main thread, possibly never.
/// </summary>
public interface ISocialProvider
{
    /// <summary>The provider's name as the backend knows it.</summary>
    string Name { get; }

    bool IsInitialized { get; }
    void Initialize(Action completed);

    /// <summary>The network already has a logged-in user with a current token.</summary>
    bool IsLoggedIn { get; }

    string? AccessToken { get; }

    /// <summary>
    /// Each login carries a nonce the backend handed out, which the provider signs into its token: the backend takes
    /// a token only once, with a nonce of its own.
    /// </summary>
    bool NeedsNonce { get; }

    /// <summary>Asks the player to log into the network, with read permissions only.</summary>
    void LogInWithReadPermissions(string? nonce, Action<SocialLoginResult> completed);

    /// <summary>Gives up a login still waiting for the player; its completion may still come and is ignored.</summary>
    void CancelLogin();

    void LogOut();

    /// <summary>
    /// Asks the network for the logged-in user's name (a read of "me?fields=name"); null when the network gives
    /// none or the request fails.
    /// </summary>
    void GetProfileName(Action<string?> completed) => completed(null);
}
