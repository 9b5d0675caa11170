using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Online.Social;

/// <summary>
/// The social network as an OpenID provider, logged into as native games do: the authorization-code flow with PKCE in
/// the system browser, answered on a loopback address. Each login carries the nonce the backend handed out; the ID
/// token that comes back goes to the backend, which checks it, and is not kept here (it serves once), so the network
/// never counts as logged in already. Nothing of the flow is logged.
/// </summary>
public sealed class OpenIdSocialProvider : ISocialProvider
{
    public const string Scope = "openid";

    private readonly OpenIdSettings _settings;
    private readonly ILinkOpener _links;
    private readonly MainThreadQueue _mainThread;
    private CancellationTokenSource? _login;

    public OpenIdSocialProvider(OpenIdSettings settings, ILinkOpener links, MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(links);
        ArgumentNullException.ThrowIfNull(mainThread);
        if (!settings.IsConfigured || settings.Problem() is not null)
            throw new ArgumentException(settings.Problem() ?? "The OpenID provider is not configured", nameof(settings));
        _settings = settings;
        _links = links;
        _mainThread = mainThread;
    }

    /// <summary>The longest a browser login may stay open even if nobody gives it up (the screens' own limit is shorter).</summary>
    public TimeSpan BrowserLimit { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The name the backend knows the social network by, as the preference values keep it.</summary>
    public const string ProviderName = "Facebook";

    public string Name => ProviderName;

    public bool IsInitialized => true;

    public void Initialize(Action completed) => _mainThread.Post(completed);

    public bool IsLoggedIn => false;
    public string? AccessToken => null;
    public bool NeedsNonce => true;

    public void LogInWithReadPermissions(string? nonce, Action<SocialLoginResult> completed)
    {
        ArgumentException.ThrowIfNullOrEmpty(nonce);
        ArgumentNullException.ThrowIfNull(completed);
        _login?.Cancel();
        var login = _login = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            var result = await LogInAsync(nonce, login.Token).ConfigureAwait(false);
            _mainThread.Post(() => completed(result));
        });
    }

    public void CancelLogin() => _login?.Cancel();

    public void LogOut()
    {
    }

    private async Task<SocialLoginResult> LogInAsync(string nonce, CancellationToken ct)
    {
        try
        {
            using var browser = LoopbackBrowser.Start(OpenOnMainThread);
            var client = new OidcClient(new OidcClientOptions
            {
                Authority = _settings.Issuer,
                ClientId = _settings.ClientId,
                Scope = Scope,
                RedirectUri = browser.RedirectUri,
                Browser = browser,
                // the backend checks the token; the profile is not wanted
                LoadProfile = false,
            });
            var result = await client.LoginAsync(new LoginRequest
            {
                BrowserTimeout = (int)BrowserLimit.TotalSeconds,
                FrontChannelExtraParameters = new Parameters { { "nonce", nonce } },
            }, ct).ConfigureAwait(false);
            if (ct.IsCancellationRequested) return new SocialLoginResult(SocialLoginOutcome.Cancelled);
            if (!result.IsError && !string.IsNullOrEmpty(result.IdentityToken))
                return new SocialLoginResult(SocialLoginOutcome.LoggedIn, result.IdentityToken);
            return result.Error switch
            {
                // the player closed the login or said no at the provider
                "UserCancel" or "access_denied" => new SocialLoginResult(SocialLoginOutcome.Cancelled),
                "Timeout" => new SocialLoginResult(SocialLoginOutcome.Failed, Error: FacebookLogin.TimedOutMessage),
                _ => new SocialLoginResult(SocialLoginOutcome.Failed, Error: "The Facebook login failed: " + Describe(result.Error)),
            };
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new SocialLoginResult(SocialLoginOutcome.Cancelled);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or System.Net.HttpListenerException
            or TaskCanceledException or System.Text.Json.JsonException)
        {
            return new SocialLoginResult(SocialLoginOutcome.Failed, Error: "The Facebook login could not reach the provider");
        }
    }

    /// <summary>An error code of the protocol as it is; any longer text (which may quote a reply) is not passed on.</summary>
    private static string Describe(string? error) =>
        error is { Length: > 0 and <= 40 } && error.All(c => c is (>= 'a' and <= 'z') or '_') ? error : "the provider refused it";

    private Task<bool> OpenOnMainThread(string address)
    {
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mainThread.Post(() => opened.TrySetResult(_links.Open(address)));
        return opened.Task;
    }
}
