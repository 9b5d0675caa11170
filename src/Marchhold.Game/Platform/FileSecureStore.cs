using System.Text.Json;
using Marchhold.Engine.Core;

namespace Marchhold.Game.Platform;

/// <summary>
/// Our secure store on a desktop: a small JSON file in the data folder that only the user can read (mode 0600 on
/// Unix; on Windows the per-user data folder is already private). Every change is written at once, atomically.
/// An unreadable file is kept aside and reported; the store then starts empty.
/// </summary>
public sealed class FileSecureStore : ISecureStore
{
    public const string FileName = "secure-store.json";

    private readonly ILog _log;
    private readonly object _gate = new();
    private Dictionary<string, string>? _entries;

    public FileSecureStore(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public static FileSecureStore InDataFolder(string dataDirectory, ILog log) =>
        new(System.IO.Path.Combine(dataDirectory, FileName), log);

    public string Path { get; }

    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return Entries()?.GetValueOrDefault(name);
    }

    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return Entries()?.ContainsKey(name) ?? false;
    }

    public bool CanRead
    {
        get { lock (_gate) return Entries() is not null; }
    }

    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (Entries() is not { } entries)
            {
                _log.Error("Secure store: not written, the file could not be read");
                return false;
            }
            var had = entries.TryGetValue(name, out var old);
            if (had && old == value) return true;
            entries[name] = value;
            if (Write()) return true;
            // What is not on the disk is not kept: a key that vanished at the next start would lock its file away.
            if (had) entries[name] = old!;
            else entries.Remove(name);
            return false;
        }
    }

    public void Delete(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (Entries()?.Remove(name) == true) Write();
        }
    }

    // Null while the file exists but cannot be read (locked, no permission): it is tried again next time, and never
    // overwritten meanwhile, so the secrets in it are not lost.
    private Dictionary<string, string>? Entries() => _entries ??= Read();

    private Dictionary<string, string>? Read()
    {
        if (!File.Exists(Path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            TightenMode();
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path));
            if (entries is not null && !entries.ContainsValue(null!))
                return new Dictionary<string, string>(entries, StringComparer.Ordinal);
            _log.Error("Secure store: the file holds no valid entries");
        }
        catch (JsonException)
        {
            _log.Error("Secure store: the file is not valid");
        }
        catch (IOException e)
        {
            // Not moved aside: the file may be fine and only locked for a moment.
            _log.Error("Secure store: cannot read the file: " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Error("Secure store: cannot read the file: " + e.Message);
            return null;
        }

        var aside = AtomicFile.KeepAside(Path);
        _log.Error(aside is null ? "Secure store: the bad file could not be moved aside" : "Secure store: the bad file was kept as " + aside);
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private bool Write()
    {
        try
        {
            AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(_entries));
            return true;
        }
        catch (IOException e)
        {
            _log.Error("Secure store: cannot write the file: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Error("Secure store: cannot write the file: " + e.Message);
        }
        return false;
    }

    // A file copied in from elsewhere may be readable by others: close it down before trusting it with more.
    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(Path);
        if ((mode & ~AtomicFile.OwnerOnly) != 0) File.SetUnixFileMode(Path, mode & AtomicFile.OwnerOnly);
    }
}
