namespace Marchhold.Engine.Core;

/// <summary>The device log: normal and error lines.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine(line);
}

/// <summary>Keeps the lines, for tests that read what the game logged.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<(bool Error, string Line)> _lines = [];

    /// <summary>
    /// Copied under the lock, so a caller can enumerate the result while other threads go on
    /// logging.
    /// </summary>
    public IReadOnlyList<(bool Error, string Line)> Lines { get { lock (_gate) return _lines.ToArray(); } }
    /// <summary>
    /// Filters the snapshot taken when the property is read, so lines logged later don't appear.
    /// </summary>
    public IEnumerable<string> InfoLines => Lines.Where(l => !l.Error).Select(l => l.Line);
    public IEnumerable<string> ErrorLines => Lines.Where(l => l.Error).Select(l => l.Line);

    public void Info(string line) { lock (_gate) _lines.Add((false, line)); }
    public void Error(string line) { lock (_gate) _lines.Add((true, line)); }
}

/// <summary>
/// Passes every line on to the log it wraps and keeps the last ones, so a screen can show what was logged lately
/// (the town's log panel). Lines of several rows count row by row.
/// </summary>
public sealed class RecentLog : ILog
{
    public const int Kept = 200;

    private readonly ILog _inner;
    private readonly object _gate = new();
    private readonly Queue<string> _rows = new();

    public RecentLog(ILog inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public void Info(string line)
    {
        _inner.Info(line);
        Keep(line, "");
    }

    public void Error(string line)
    {
        _inner.Error(line);
        Keep(line, "error ");
    }

    /// <summary>The last <paramref name="count"/> rows logged, oldest first.</summary>
    public IReadOnlyList<string> Last(int count)
    {
        lock (_gate) return _rows.Skip(Math.Max(0, _rows.Count - Math.Max(0, count))).ToArray();
    }

    private void Keep(string? line, string mark)
    {
        if (line is null) return;
        lock (_gate)
        {
            foreach (var row in line.Split('\n'))
            {
                _rows.Enqueue(mark + row.TrimEnd('\r'));
                if (_rows.Count > Kept) _rows.Dequeue();
            }
        }
    }
}
