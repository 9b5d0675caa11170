using System.Text.Json;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.State;

/// <summary>The tutorial progress record, stored as "player-session.json".</summary>
public sealed class PlayerSessionDto
{
    public int TutorialStep { get; set; }
}

/// <summary>
/// Reads and writes the tutorial progress file and keeps the record in memory. A file that is not a valid record
/// is reported, kept aside and read as step 0; every write replaces the file atomically.
/// </summary>
public sealed class PlayerSession
{
    public const string FileName = "player-session.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly ILog _log;
    private PlayerSessionDto? _cached;

    public PlayerSession(string dataDirectory, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Filepath = Path.Combine(dataDirectory, FileName);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The full path of the file.</summary>
    public string Filepath { get; }

    /// <summary>The cached record; the first read takes it from the file, or a new record when there is none.</summary>
    public PlayerSessionDto Session
    {
        get => _cached ??= Read();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _cached = value;
            _log.Info("Tutorial progress: " + Filepath);
            try
            {
                AtomicFile.WriteAllBytes(Filepath, JsonSerializer.SerializeToUtf8Bytes(value, Json));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("Tutorial progress: cannot write " + Filepath + ": " + e.Message);
            }
        }
    }

    public void Reset() => Session = new PlayerSessionDto();

    public void IncrementTutorialStep() => Session = new PlayerSessionDto { TutorialStep = GetTutorialStep() + 1 };

    public int GetTutorialStep() => Session.TutorialStep;

    /// <summary>
    /// Moves on from <paramref name="step"/> only while it is still the current step, so two taps in one frame,
    /// or a timer that fires after the step already moved on, never skip a step. True when it advanced.
    /// </summary>
    public bool AdvanceFrom(int step)
    {
        if (GetTutorialStep() != step) return false;
        IncrementTutorialStep();
        return true;
    }

    private PlayerSessionDto Read()
    {
        if (!File.Exists(Filepath)) return new PlayerSessionDto();
        string? problem;
        try
        {
            var record = JsonSerializer.Deserialize<PlayerSessionDto>(File.ReadAllBytes(Filepath), Json);
            if (record is not null && record.TutorialStep >= 0) return record;
            problem = record is null ? "holds no record" : "holds a negative step";
        }
        catch (JsonException)
        {
            problem = "is not a valid record";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("Tutorial progress: cannot read " + Filepath + ": " + e.Message + "; starting at step 0");
            return new PlayerSessionDto();
        }

        var aside = AtomicFile.KeepAside(Filepath);
        _log.Error("Tutorial progress: " + Filepath + " " + problem + "; starting at step 0"
                   + (aside is null ? "" : " (the file was kept as " + aside + ")"));
        return new PlayerSessionDto();
    }
}
