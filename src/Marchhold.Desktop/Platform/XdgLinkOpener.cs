using System.ComponentModel;
using System.Diagnostics;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// Opens links with the desktop's own handler ("xdg-open"): web addresses in the browser, "mailto:" in the mail
/// program. Only those two kinds are handed on, as one argument, never through a shell; the game does not wait.
/// </summary>
internal sealed class XdgLinkOpener(ILog log) : ILinkOpener
{
    public bool Open(string link)
    {
        if (!IsOpenable(link))
        {
            log.Error("Not a link the game opens: " + link);
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
            start.ArgumentList.Add(link);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Error("Could not open the link: " + e.Message);
            return false;
        }
    }

    public static bool IsOpenable(string? link) =>
        link is not null && (link.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            || link.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || link.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase));
}
