using System.Globalization;
using System.Text;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;

namespace Marchhold.Game.Battle.Replays;

/// <summary>
/// The replays of the last battles in the data folder ("replays"/"battle-….json"), newest last by name; writing one
/// more removes the oldest beyond <see cref="Kept"/>. A replay that cannot be written is logged: a battle never fails
/// for its replay.
/// </summary>
public sealed class ReplayStore(string dataDirectory, ILog log)
{
    public const string FolderName = "replays";
    public const int Kept = 20;
    private const string Prefix = "battle-";

    public string Folder { get; } = Path.Combine(dataDirectory, FolderName);

    /// <summary>Writes the replay under the time it was recorded; returns its path, or null when it failed.</summary>
    public string? Write(BattleReplay replay, DateTime recordedAtUtc)
    {
        ArgumentNullException.ThrowIfNull(replay);
        try
        {
            Directory.CreateDirectory(Folder);
            var stem = Prefix + recordedAtUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, stem + ".json");
            // two battles within a millisecond (tests, tools) keep both; "_" sorts after ".", so the order holds
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(Folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(ReplayJson.Write(replay)));
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Replay: could not write the battle's replay in " + Folder + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The replay files, oldest first.</summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var files = Directory.GetFiles(Folder, Prefix + "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private void Prune()
    {
        var files = List();
        for (var i = 0; i < files.Count - Kept; i++) File.Delete(files[i]);
    }
}
