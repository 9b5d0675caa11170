using System.Globalization;
using System.Net.Sockets;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// Knocks on the X server named by DISPLAY before the window library does: the library crashes the whole process
/// when that display cannot be reached, and a player deserves one line saying so instead. Only the socket is tried
/// here, which answers at once for a display nobody serves; the X connection itself is <see cref="X11ButtonEvents"/>.
/// </summary>
internal static class DisplayProbe
{
    private const int FirstTcpPort = 6000;

    /// <summary>Null when a window can be tried; otherwise why it cannot.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "cannot open a window: no display (DISPLAY is not set; run under a desktop or xvfb-run)"
                : null;
        }
        return CanReach(display) ? null : "cannot open a window: the display \"" + display + "\" cannot be reached";
    }

    /// <summary>
    /// "[host]:number[.screen]": no host (or "unix") is the local socket "/tmp/.X11-unix/X" + number, a host is TCP
    /// port 6000 + number. A form this does not know is let through for the window library to judge.
    /// </summary>
    internal static bool CanReach(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return true;
        // a launchd-style path ("/private/tmp/...:0") names its socket directly
        if (host.StartsWith('/')) return Connect(new UnixDomainSocketEndPoint(display));
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                // the server also listens on the abstract name of the same path; either will do
                return Connect(new UnixDomainSocketEndPoint(path)) || Connect(new UnixDomainSocketEndPoint("\0" + path));
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, FirstTcpPort + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
