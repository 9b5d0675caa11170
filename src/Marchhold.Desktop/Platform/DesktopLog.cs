using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// The window's log: every line goes to "marchhold.log" in the data folder (begun afresh each run), and error lines
/// to standard error as well. Standard output is left to what a run is asked for (a benchmark's figures). Lines
/// logged before the data folder is known wait in memory and go to the file first.
/// </summary>
internal sealed class DesktopLog : ILog, IDisposable
{
    public const string FileName = "marchhold.log";

    private readonly object _gate = new();
    private readonly TextWriter _errors;
    private readonly List<string> _early = [];
    private StreamWriter? _file;

    public DesktopLog(TextWriter errors) => _errors = errors;

    /// <summary>Starts writing to the data folder's log file; without one, lines go nowhere but standard error.</summary>
    public void Attach(string dataDirectory)
    {
        lock (_gate)
        {
            try
            {
                _file = new StreamWriter(AtomicFile.OpenForCreate(Path.Combine(dataDirectory, FileName))) { AutoFlush = true };
                foreach (var line in _early) _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _errors.WriteLine("Marchhold.Desktop: the log file cannot be written: " + e.Message);
            }
            _early.Clear();
        }
    }

    public void Info(string line) => Write("info  " + line);

    public void Error(string line)
    {
        Write("error " + line);
        lock (_gate) _errors.WriteLine(line);
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            if (_file is not null) _file.WriteLine(line);
            else if (_early.Count < 10_000) _early.Add(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
