namespace Marchhold.Backend;

/// <summary>
/// The OpenID provider players may tie their accounts to: its issuer address and the client id the game is registered
/// under there. The game and the backend name the same two ("--oidc-issuer", "--oidc-client-id"; "Oidc:Issuer" and
/// "Oidc:ClientId" in a server's configuration).
/// </summary>
public sealed class OpenIdSettings
{
    public string? Issuer { get; set; }
    public string? ClientId { get; set; }

    public bool IsConfigured => !string.IsNullOrWhiteSpace(Issuer) && !string.IsNullOrWhiteSpace(ClientId);

    /// <summary>What is wrong with the settings (one line), or null when they can be used.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Issuer) != string.IsNullOrWhiteSpace(ClientId))
            return "an OpenID provider needs both its issuer and the game's client id";
        if (!IsConfigured) return null;
        if (!Uri.TryCreate(Issuer, UriKind.Absolute, out var issuer) || issuer.Scheme is not ("https" or "http"))
            return $"the OpenID issuer \"{Issuer}\" is not a web address";
        // keys and tokens fetched in the clear could be anyone's; only a provider on this machine may go without TLS
        if (issuer.Scheme == "http" && !issuer.IsLoopback)
            return $"the OpenID issuer \"{Issuer}\" must use https (http is for a provider on this machine only)";
        return null;
    }

    public Uri IssuerUri => new(Issuer!, UriKind.Absolute);
}
