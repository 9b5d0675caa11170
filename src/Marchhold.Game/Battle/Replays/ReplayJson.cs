using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Marchhold.Game.Battle.Replays;

/// <summary>A replay file that cannot be read: too big, not JSON, an unknown format, or values no battle has.</summary>
public sealed class ReplayFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Replay files as JSON. A file may come from anywhere (a player may edit one), so it is bounded in size and every
/// figure is checked before a battle is laid out from it.
/// </summary>
public static class ReplayJson
{
    public const int MaxBytes = 1 << 20;
    public const int MaxFiguresPerSide = 2 * Battlefield.MaxTroopsPerSide;
    public const int MaxTypeLength = 64;

    /// <summary>No battle waits this long before its fight starts (an hour of game time).</summary>
    public const long MaxStartStep = 180_000;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 8,
    };

    public static string Write(BattleReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return JsonSerializer.Serialize(replay, Options);
    }

    public static BattleReplay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new ReplayFormatException("a replay is at most " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
        BattleReplay? replay;
        try
        {
            replay = JsonSerializer.Deserialize<BattleReplay>(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new ReplayFormatException("not a replay: " + e.Message, e);
        }
        if (replay is null) throw new ReplayFormatException("not a replay: the file holds null");
        Check(replay);
        return replay;
    }

    public static BattleReplay ReadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxBytes) throw new ReplayFormatException("a replay is at most " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
        return Read(File.ReadAllBytes(path));
    }

    private static void Check(BattleReplay r)
    {
        if (r.Format != BattleReplay.CurrentFormat)
            throw new ReplayFormatException("replay format " + r.Format.ToString(CultureInfo.InvariantCulture) + " is not known; this game reads format "
                + BattleReplay.CurrentFormat.ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(r.SimulationVersion) || r.SimulationVersion.Length > 64) throw new ReplayFormatException("the replay names no simulation version");
        if (r.Mode is null || r.Mode.Length > MaxTypeLength) throw new ReplayFormatException("the replay names no battle mode");
        if (r.StartStep is < 0 or > MaxStartStep) throw new ReplayFormatException("the fight's start step is out of range");
        CheckArmy(r.PlayerArmy, "playerArmy");
        CheckArmy(r.EnemyArmy, "enemyArmy");
    }

    private static void CheckArmy(IReadOnlyList<ReplayFigure>? army, string name)
    {
        if (army is null) throw new ReplayFormatException("the replay has no " + name);
        if (army.Count > MaxFiguresPerSide)
            throw new ReplayFormatException(name + " holds more than " + MaxFiguresPerSide.ToString(CultureInfo.InvariantCulture) + " figures");
        for (var i = 0; i < army.Count; i++)
        {
            var f = army[i];
            var where = name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (f is null || string.IsNullOrEmpty(f.Type) || f.Type.Length > MaxTypeLength) throw new ReplayFormatException(where + " has no troop type");
            // the field is a few dozen units across; anything far off it is no battle of this game
            if (!float.IsFinite(f.X) || !float.IsFinite(f.Z) || Math.Abs(f.X - Battlefield.XOffset) > 1000 || Math.Abs(f.Z - Battlefield.ZOffset) > 1000)
                throw new ReplayFormatException(where + " stands off the battlefield");
            if (!float.IsFinite(f.TimerOffset) || f.TimerOffset > 10) throw new ReplayFormatException(where + " has a timer offset out of range");
        }
    }
}
