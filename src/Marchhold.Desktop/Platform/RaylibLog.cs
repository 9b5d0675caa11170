using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// Raylib's own log lines, read as Raylib writes them. Raylib opens its window without looking at whether its window
/// library made one: a display with no GLX, a driver with no OpenGL 3.3, a visual the server lacks, and Raylib goes
/// straight on to set up OpenGL through functions it never loaded, and the process dies with no word. The line it
/// logs on the way is the only sign; on it the game is ended there, with one line saying why, before Raylib goes on.
/// The lines are shown on standard output as Raylib prints them itself: its errors always, all of them with
/// MARCHHOLD_RAYLIB_LOG=1.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int Shown = (int)TraceLogLevel.Error;

    // Raylib's callback carries nothing of ours, so the watch of the one window a process opens is kept here
    private static LineWatch? s_watch;

    private sealed class LineWatch(bool verbose, TextWriter output, Action<string> failed)
    {
        public readonly bool Verbose = verbose;
        public readonly TextWriter Output = output;
        public readonly Action<string> Failed = failed;
        public bool Opening = true;
    }

    /// <summary>
    /// Watches Raylib's lines from now on. While the window opens, a line saying it failed calls
    /// <paramref name="failed"/> with the reason; that must not return, as Raylib has nothing to go on with.
    /// </summary>
    public static void Watch(bool verbose, TextWriter output, Action<string> failed)
    {
        s_watch = new LineWatch(verbose, output, failed);
        // warnings are read while the window opens even when not shown: Raylib reports its failures there as such
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>The window is up: Raylib's lines from now on are its ordinary ones.</summary>
    public static void Opened()
    {
        if (s_watch is not { } watch) return;
        watch.Opening = false;
        if (!watch.Verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    /// <summary>
    /// Why the window could not be had, when Raylib's line at <paramref name="level"/>, logged while the window
    /// opens, says it failed; null for every other line.
    /// </summary>
    internal static string? Failure(int level, string text)
    {
        if (level < (int)TraceLogLevel.Warning) return null;
        const string libraryPrefix = "GLFW: Error: ";
        const string description = " Description: ";
        string why;
        if (text.StartsWith(libraryPrefix, StringComparison.Ordinal))
        {
            // the window library's complaint comes before Raylib's own line, and Raylib does not always live to log
            // that: it asks the window that was never made where it stands. Only the complaints that leave no window
            // or no OpenGL end the game; a cursor shape or a feature the platform lacks is no reason to
            var at = text.IndexOf(description, StringComparison.Ordinal);
            var code = at < 0 ? "" : text[libraryPrefix.Length..at];
            if (!FatalLibraryErrors.Contains(code)) return null;
            why = text[(at + description.Length)..].Trim();
        }
        else
        {
            // after each of these Raylib sets up OpenGL all the same, through functions it never loaded
            var fails = level >= (int)TraceLogLevel.Fatal
                || text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
                || text.StartsWith("GLFW: Failed to get primary monitor", StringComparison.Ordinal)
                || text.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal)
                || text.StartsWith("GLAD: Cannot load OpenGL", StringComparison.Ordinal);
            if (!fails) return null;
            why = text;
        }
        return $"cannot open a window with OpenGL 3.3: the display or its driver refused one ({why})";
    }

    // the window library's error codes for no platform, no OpenGL, no OpenGL recent enough, no matching visual, a
    // platform call that failed, memory, and a library that never started
    private static readonly HashSet<string> FatalLibraryErrors = ["65537", "65541", "65542", "65543", "65544", "65545", "65550"];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // nothing may be thrown back into Raylib: a line that cannot be read is shown as its pattern
        string? failure = null;
        LineWatch? watch = null;
        try
        {
            watch = s_watch;
            if (watch is null) return;
            var text = Format(format, args);
            if (level >= Shown || watch.Verbose) watch.Output.WriteLine(Label(level) + text);
            if (watch.Opening) failure = Failure(level, text);
        }
        catch (Exception)
        {
        }
        if (failure is not null)
        {
            watch!.Opening = false;
            watch.Output.Flush();
            watch.Failed(failure);
        }
    }

    private static string Label(int level) => level switch
    {
        (int)TraceLogLevel.Trace => "TRACE: ",
        (int)TraceLogLevel.Debug => "DEBUG: ",
        (int)TraceLogLevel.Info => "INFO: ",
        (int)TraceLogLevel.Warning => "WARNING: ",
        (int)TraceLogLevel.Error => "ERROR: ",
        (int)TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    // one pass of C's own formatting over Raylib's arguments: the argument list can be read only once
    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        int length;
        try
        {
            length = vsnprintf(buffer, size, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format);
        }
        if (length < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(length, size - 1));
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
