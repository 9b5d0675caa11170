using System.Net.Sockets;

namespace Marchhold.Desktop.Tests;

/// <summary>
/// An X display whose socket takes every connection and closes it unanswered, as a server resetting after its last
/// client left drops the connections still being set up; one that never stops resetting.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly string _path;
    private readonly Task _accepting;
    private int _connections;

    public RefusingDisplay()
    {
        Directory.CreateDirectory(SocketFolder);
        // a number no server and no other run of these tests is using
        for (var n = 5000 + Environment.ProcessId % 4000; ; n++)
        {
            var path = Path.Combine(SocketFolder, "X" + n);
            if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock")) continue;
            try
            {
                _listener.Bind(new UnixDomainSocketEndPoint(path));
            }
            catch (SocketException)
            {
                continue;
            }
            _path = path;
            Name = ":" + n;
            break;
        }
        _listener.Listen(16);
        _accepting = AcceptAsync();
    }

    /// <summary>The display's name, as DISPLAY gives it.</summary>
    public string Name { get; } = "";

    /// <summary>Connections taken and dropped so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    private async Task AcceptAsync()
    {
        while (true)
        {
            try
            {
                using var client = await _listener.AcceptAsync();
                Interlocked.Increment(ref _connections);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        _accepting.GetAwaiter().GetResult();
        File.Delete(_path);
    }
}
