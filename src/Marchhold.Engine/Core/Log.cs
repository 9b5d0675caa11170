/*
 * Takes log lines through one interface and sends them either to the console's output and error
 * streams or into a locked list that can be read back.
 */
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
