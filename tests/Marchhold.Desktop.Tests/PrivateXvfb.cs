using System.Diagnostics;

namespace Marchhold.Desktop.Tests;

/// <summary>
/// A virtual X server of the test's own, started with the options it is given (a server without GLX, say), so a
/// window can be refused in ways the shared display never refuses. It names itself once it takes connections.
/// </summary>
internal sealed class PrivateXvfb : IDisposable
{
    private readonly Process _server;

    public PrivateXvfb(params string[] options)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free number and writes it once it is ready; -noreset: it stays up between
        // the game's connections
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", "640x480x24", .. options])
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        // a guard against a server that never comes up, not a measure of speed
        if (!number.Wait(TimeSpan.FromMinutes(1)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>The display's name, as DISPLAY gives it.</summary>
    public string Name { get; }

    /// <summary>Whether Xvfb is there to be started.</summary>
    public static bool Installed => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(folder => File.Exists(Path.Combine(folder, "Xvfb")));

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}

/// <summary>A table of tests on a private X server, skipped where Xvfb is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!PrivateXvfb.Installed) Skip = "needs Xvfb to start a display of its own";
    }
}
