using System.Net;

namespace Marchhold.Game.Town.Information;

/// <summary>The support address and the community's invite link (settings of the build), and the contact e-mail's link.</summary>
public sealed record ContactLinks(string SupportAddress, string CommunityLink)
{
    /// <summary>This build's own: an address and an invite kept for the game.</summary>
    public static ContactLinks Default { get; } = new("support@marchhold.example", "https://community.marchhold.example/invite");

    public const string Subject = "Contact about Marchhold";

    public string Body =>
        "You can type your message here. Please take into account that emails can take some time to be read and answered. " +
        "We suggest you join our Discord server (" + CommunityLink + ") for a faster response to your message.";

    /// <summary>"mailto:" + address + "?subject=" + subject + "&amp;body=" + body, subject and body escaped.</summary>
    public string Mail(string subject, string body) =>
        "mailto:" + SupportAddress + "?subject=" + Escape(subject) + "&body=" + Escape(body);

    public string ContactMail => Mail(Subject, Body);

    /// <summary>
    /// The form encoding of a text (UTF-8, a space as "+"), then every "+" as "%20": a literal plus is already
    /// "%2B" by then, so only the spaces change, and every mail program reads them.
    /// </summary>
    public static string Escape(string text) => (WebUtility.UrlEncode(text ?? "") ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
