using Marchhold.Engine.Core;

namespace Marchhold.Game.Online.Social;

/// <summary>
/// The game's own stand-in social network: one social account per device, whose tokens the backend inside the game
/// signs and checks. Its login answers on the next turn of the main thread, as a real network's dialog would; tests
/// make it cancel, fail or never answer. The screen tests and the set-ups to look at use it; a player's game uses the
/// OpenID provider it is configured with, or none.
/// </summary>
public sealed class LocalSocialProvider : ISocialProvider
{
    private readonly MainThreadQueue _mainThread;
    private readonly Func<string> _issue;

    /// <param name="issue">Signs a fresh token for this device's social account.</param>
    public LocalSocialProvider(MainThreadQueue mainThread, Func<string> issue)
    {
        _mainThread = mainThread;
        _issue = issue;
    }

    public enum Answer
    {
        LogIn,
        Cancel,
        Fail,
        Never,
    }

    /// <summary>How the next login dialog ends.</summary>
    public Answer NextLogin { get; set; } = Answer.LogIn;

    public int LoginDialogsShown { get; private set; }

    public string Name => "Facebook";
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => AccessToken is not null;
    public string? AccessToken { get; private set; }

    public void Initialize(Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _mainThread.Post(() =>
        {
            IsInitialized = true;
            completed();
        });
    }

    /// <summary>Its tokens are its own, short-lived and signed for one backend: no nonce goes with them.</summary>
    public bool NeedsNonce => false;

    public void LogInWithReadPermissions(string? nonce, Action<SocialLoginResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        LoginDialogsShown++;
        var answer = NextLogin;
        if (answer == Answer.Never) return;
        _mainThread.Post(() =>
        {
            switch (answer)
            {
                case Answer.LogIn:
                    AccessToken = _issue();
                    completed(new SocialLoginResult(SocialLoginOutcome.LoggedIn, AccessToken));
                    break;
                case Answer.Cancel:
                    completed(new SocialLoginResult(SocialLoginOutcome.Cancelled));
                    break;
                default:
                    completed(new SocialLoginResult(SocialLoginOutcome.Failed, Error: "The social network could not be reached"));
                    break;
            }
        });
    }

    public int LoginsCancelled { get; private set; }

    public void CancelLogin() => LoginsCancelled++;

    public void LogOut() => AccessToken = null;

    /// <summary>The name the network gives its logged-in user; this stand-in knows none unless one is set.</summary>
    public string? ProfileName { get; set; }

    public void GetProfileName(Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var name = IsLoggedIn ? ProfileName : null;
        _mainThread.Post(() => completed(name));
    }
}
