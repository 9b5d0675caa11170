using System.Diagnostics;
using System.Globalization;

namespace Marchhold.Cli;

/// <summary>
/// Progress of a long run on standard error: one line rewritten in place with how far it got and an estimate of the
/// time left, at most a few times a second. It speaks only when standard error is a terminal, so a run whose output
/// goes to a file or another program keeps its result as its last line; done, it clears its line.
/// </summary>
internal sealed class ProgressLine : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    private readonly TextWriter? _writer;
    private readonly string _what;
    private readonly string _unit;
    private readonly Func<TimeSpan> _elapsed;
    private TimeSpan? _last;
    private int _width;

    /// <param name="writer">Where the line goes; null: nothing is shown.</param>
    /// <param name="elapsed">Time since the run began (a test's own clock).</param>
    public ProgressLine(TextWriter? writer, string what, string unit, Func<TimeSpan> elapsed)
    {
        _writer = writer;
        _what = what;
        _unit = unit;
        _elapsed = elapsed;
    }

    /// <summary>A progress line on <paramref name="error"/> when it is the process's standard error and that is a terminal.</summary>
    public static ProgressLine OnTerminal(TextWriter error, string what, string unit)
    {
        var watch = Stopwatch.StartNew();
        var terminal = ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected;
        return new ProgressLine(terminal ? error : null, what, unit, () => watch.Elapsed);
    }

    public bool Shown => _writer is not null;

    public void Report(long done, long total)
    {
        if (_writer is null) return;
        var now = _elapsed();
        if (_last is { } last && now - last < Every && done < total) return;
        _last = now;
        var text = _what + ": " + done.ToString("N0", CultureInfo.InvariantCulture) + " of " + total.ToString("N0", CultureInfo.InvariantCulture)
            + " " + _unit + (total > 0 ? " (" + (100 * done / total).ToString(CultureInfo.InvariantCulture) + "%)" : "")
            + ", " + Left(now, done, total);
        Status(text);
    }

    /// <summary>Rewrites the line with a text of its own (a last stage that cannot count its steps).</summary>
    public void Status(string text)
    {
        if (_writer is null) return;
        var pad = Math.Max(0, _width - text.Length);
        _width = text.Length;
        _writer.Write("\r" + text + new string(' ', pad));
        _writer.Flush();
    }

    /// <summary>The time left at the rate so far; unknown until something is done.</summary>
    public static string Left(TimeSpan elapsed, long done, long total)
    {
        if (done <= 0) return "time left unknown";
        var seconds = elapsed.TotalSeconds / done * Math.Max(0, total - done);
        if (seconds < 60) return "about " + Math.Ceiling(seconds).ToString(CultureInfo.InvariantCulture) + " s left";
        var minutes = (long)Math.Ceiling(seconds / 60);
        return minutes < 120
            ? "about " + minutes.ToString(CultureInfo.InvariantCulture) + " min left"
            : "about " + (minutes / 60).ToString(CultureInfo.InvariantCulture) + " h " + (minutes % 60).ToString(CultureInfo.InvariantCulture) + " min left";
    }

    public void Dispose()
    {
        if (_writer is null || _width == 0) return;
        _writer.Write("\r" + new string(' ', _width) + "\r");
        _writer.Flush();
        _width = 0;
    }
}
