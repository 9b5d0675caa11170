using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.State;

/// <summary>
/// The preference store: integers, floats and texts by key, with defaults, presence test, delete and flush. Writes
/// are seen at once by later reads; <see cref="Flush"/> writes the whole store to its file atomically. In the
/// encrypted mode the file is sealed with AES-GCM under a random key kept in the secure store, so a tampered or
/// half-written file is recognised; a file that fails its check is kept aside, reported, and the defaults load.
/// </summary>
public sealed partial class PrefStore
{
    public const string FileName = "prefs.dat";

    /// <summary>Name of the encryption key in the secure store.</summary>
    public const string KeyName = "PrefStoreKey";

    // "MHPE" then a format byte: distinguishes a sealed file from a plain JSON one (which starts with '{').
    private static ReadOnlySpan<byte> Magic => "MHPE"u8;
    private const byte FormatVersion = 1;
    private const int HeaderSize = 5;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    private readonly ILog _log;
    private readonly ISecureStore? _secure;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _fileEncrypted;
    private bool _holdFile;

    /// <param name="path">The store's file.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    /// <param name="secureStore">Holds the encryption key and the password; without it the store can only be plain.</param>
    public PrefStore(string path, ILog log, ISecureStore? secureStore = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _secure = secureStore;
        Load();
        MigratePassword();
    }

    public string Path { get; }

    /// <summary>Whether flushes write the file encrypted. The start-up screen switches it on before anything else.</summary>
    public bool Encrypted { get; private set; }

    /// <summary>The last problem found with the file (unreadable, failed its check), or null.</summary>
    public string? Problem { get; private set; }

    public void SetEncryption(bool on)
    {
        if (on && _secure is null) throw new InvalidOperationException("An encrypted preference store needs a secure store for its key.");
        if (Encrypted == on) return;
        Encrypted = on;
        // Rewrite a file that exists in the other form, so no plain copy stays on disk once encryption is on.
        if (File.Exists(Path) && _fileEncrypted != on)
        {
            _dirty = true;
            Flush();
        }
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key == Password && _secure is not null) return _secure.Get(Password) ?? defaultValue;
        return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key == Password && _secure is not null) return _secure.Contains(Password);
        return _entries.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key == Password)
        {
            if (_secure is null) _log.Error("Preferences: no secure store, the password is not kept");
            else if (!_secure.Set(Password, value)) _log.Error("Preferences: the password could not be kept in the secure store");
            return;
        }
        Set(key, new Entry(Kind.Text, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key == Password) _secure?.Delete(Password);
        if (!_entries.Remove(key)) return;
        _dirty = true;
        if (FlushAtOnceKeys.Contains(key)) Flush();
    }

    /// <summary>Every stored key, for the command-line tools and tests.</summary>
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    /// <summary>
    /// Writes the whole store to its file (atomically) when anything changed since the last flush.
    /// Returns false when the file could not be written; the values stay in memory for the next try.
    /// </summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        if (_holdFile)
        {
            _log.Error("Preferences: not written, the sealed file could not be opened at start");
            return false;
        }
        try
        {
            var json = Serialize();
            if (Encrypted)
            {
                var sealedBytes = Seal(json, GetOrCreateKey());
                AtomicFile.WriteAllBytes(Path, sealedBytes);
                CryptographicOperations.ZeroMemory(json);
            }
            else
            {
                AtomicFile.WriteAllBytes(Path, json);
                // no sealed file is left, so its key goes too (and a plain file is not taken for a forged one)
                if (_secure is not null && _secure.Contains(KeyName)) _secure.Delete(KeyName);
            }
            _fileEncrypted = Encrypted;
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            _log.Error("Preferences: cannot write " + Path + ": " + e.Message);
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
        _entries[key] = entry;
        _dirty = true;
        if (FlushAtOnceKeys.Contains(key)) Flush();
    }

    // Older installs kept the password in the preference file: move it to the secure store, drop it, write at once.
    private void MigratePassword()
    {
        if (!_entries.TryGetValue(Password, out var e)) return;
        if (_secure is null) return;
        if (e.Kind == Kind.Text && !string.IsNullOrEmpty(e.Text) && !_secure.Contains(Password) && !_secure.Set(Password, e.Text))
        {
            _log.Error("Preferences: the stored password could not be moved to the secure store; it stays for now");
            return;
        }
        _entries.Remove(Password);
        _dirty = true;
        Flush();
        _log.Info("Preferences: the stored password was moved to the secure store");
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            // its key outlived the file: what is written next is sealed again
            if (_secure is not null && _secure.Contains(KeyName)) Encrypted = true;
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("Preferences: cannot read " + Path + ": " + e.Message, keepAside: false);
            return;
        }

        var encrypted = bytes.Length >= HeaderSize && bytes.AsSpan(0, 4).SequenceEqual(Magic);
        // Once sealed, the store stays sealed, whether or not this run's start-up switches encryption on: a run
        // opened straight on a screen must not write it out in plain text.
        if (_secure is not null && (encrypted || _secure.Contains(KeyName))) Encrypted = true;
        if (!encrypted && _secure is not null && _secure.Contains(KeyName))
        {
            // The store was sealed, and is only ever unsealed by a plain write, which drops the key: a plain file
            // beside a key was put there by someone else.
            Report("Preferences: " + Path + " should be sealed but is plain; the defaults are used", keepAside: true);
            return;
        }
        byte[]? json = bytes;
        if (encrypted)
        {
            if (_secure is { CanRead: false })
            {
                // The key is there but out of reach for now: keep the file as it is and never write over it.
                Report("Preferences: the key of " + Path + " cannot be read now; the defaults are used", keepAside: false);
                _holdFile = true;
                return;
            }
            json = Open(bytes, out var why);
            if (json is null)
            {
                Report("Preferences: " + Path + " failed its check (" + why + "); the defaults are used", keepAside: true);
                return;
            }
        }

        if (!TryParse(json, _entries))
        {
            _entries.Clear();
            Report("Preferences: " + Path + " is not a valid preference file; the defaults are used", keepAside: true);
            return;
        }
        _fileEncrypted = encrypted;
    }

    private void Report(string problem, bool keepAside)
    {
        Problem = problem;
        _log.Error(problem);
        if (!keepAside) return;
        var aside = AtomicFile.KeepAside(Path);
        _log.Error(aside is null ? "Preferences: the bad file could not be moved aside" : "Preferences: the bad file was kept as " + aside);
    }

    private byte[] GetOrCreateKey()
    {
        var secure = _secure ?? throw new InvalidOperationException("No secure store for the preference key.");
        var stored = secure.Get(KeyName);
        if (stored is not null && TryDecodeKey(stored, out var key)) return key;
        key = RandomNumberGenerator.GetBytes(KeySize);
        var text = Convert.ToBase64String(key);
        // A file sealed with a key that was not kept could never be opened again.
        if (!secure.Set(KeyName, text) || secure.Get(KeyName) != text)
            throw new CryptographicException("the key could not be kept in the secure store");
        return key;
    }

    private static bool TryDecodeKey(string text, out byte[] key)
    {
        key = new byte[KeySize];
        return Convert.TryFromBase64String(text, key, out var written) && written == KeySize;
    }

    private static byte[] Seal(byte[] plain, byte[] key)
    {
        var output = new byte[HeaderSize + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output);
        output[4] = FormatVersion;
        var nonce = output.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(HeaderSize + NonceSize, TagSize);
        var cipher = output.AsSpan(HeaderSize + NonceSize + TagSize);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, output.AsSpan(0, HeaderSize));
        return output;
    }

    private byte[]? Open(byte[] file, out string why)
    {
        if (file[4] != FormatVersion) { why = "unknown format " + file[4].ToString(CultureInfo.InvariantCulture); return null; }
        if (file.Length < HeaderSize + NonceSize + TagSize) { why = "the file is cut short"; return null; }
        var stored = _secure?.Get(KeyName);
        if (stored is null || !TryDecodeKey(stored, out var key)) { why = "its key is missing from the secure store"; return null; }
        var plain = new byte[file.Length - HeaderSize - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(file.AsSpan(HeaderSize, NonceSize), file.AsSpan(HeaderSize + NonceSize + TagSize),
                file.AsSpan(HeaderSize + NonceSize, TagSize), plain, file.AsSpan(0, HeaderSize));
        }
        catch (AuthenticationTagMismatchException)
        {
            why = "it was changed or cut short";
            return null;
        }
        why = "";
        return plain;
    }

    // The file's content: {"ints":{key:int}, "floats":{key:number}, "texts":{key:text}}.
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = !Encrypted }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "texts", Kind.Text);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    // JSON has no NaN or infinity: keep them as text in the number's place.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    private static bool TryParse(byte[] json, Dictionary<string, Entry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in section.Value.EnumerateObject())
                {
                    Entry e;
                    switch (section.Name)
                    {
                        case "ints" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                            e = new Entry(Kind.Int, i, 0f, null);
                            break;
                        case "floats" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                            e = new Entry(Kind.Float, 0, f, null);
                            break;
                        case "floats" when p.Value.ValueKind == JsonValueKind.String
                                           && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g):
                            e = new Entry(Kind.Float, 0, g, null);
                            break;
                        case "texts" when p.Value.ValueKind == JsonValueKind.String:
                            e = new Entry(Kind.Text, 0, 0f, p.Value.GetString());
                            break;
                        default:
                            return false;
                    }
                    if (!into.TryAdd(p.Name, e)) return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
