/*
 * Replays a recorded battle and reports whether it came out as recorded, and offers two helpers
 * that the simulate command uses as well. Run reads the file, refuses one made under other rules,
 * plays the simulation to its end and writes the outcome, the state hash and the comparison as
 * JSON. TryWrite saves a replay and WriteContributions adds the troop table to a JSON object that
 * the caller has opened. Problems with files become one line on the error writer and a failure
 * result.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Replays;
using Marchhold.Game.Platform;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold battle replay FILE</c>: plays a replay file again headless and prints its outcome and the hash of the
/// final state as JSON, with whether both are those recorded. A replay made under other battle rules is refused with
/// one line on standard error (exit 1) rather than played as a different battle.
/// </summary>
public static class BattleReplayCommand
{
    private const int Failure = 1;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var file = new Argument<string>("FILE") { Description = "a replay file (the game keeps its last battles' under \"replays\" in the data folder)" };
        var contributions = new Option<bool>("--contributions") { Description = "add who did what, by troop type" };
        var command = new Command("replay", "play a battle's replay again headless and print its outcome and state hash") { file, contributions };
        command.SetAction(r => Run(r.GetValue(file)!, r.GetValue(contributions), output, error));
        return command;
    }

    private static int Run(string path, bool contributions, TextWriter output, TextWriter error)
    {
        BattleReplay replay;
        try
        {
            // A malformed replay, an input or output error and a denied access become a message
            // and exit code 1; other exceptions pass through to the caller.
            replay = ReplayJson.ReadFile(path);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("battle replay: " + path + ": " + e.Message);
            return Failure;
        }
        // Checked before playing, because a replay from other rules could end differently and the
        // comparison below would then say nothing about the recording.
        if (!replay.IsCurrentRules)
        {
            error.WriteLine("battle replay: " + path + " was recorded under battle rules " + replay.SimulationVersion
                + "; these are " + BattleRulesVersion.Current + ", so it would play a different battle");
            return Failure;
        }
        var simulation = replay.PlayToEnd();
        // The result may be null when the fight has no outcome; winner is then written as null and
        // reason as "unfinished".
        var result = BattleReplay.ResultOf(simulation);
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it, so the buffer is complete when
        // it is turned into text.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("mode", replay.Mode);
            json.WriteNumber("level", replay.Level);
            json.WriteNumber("seed", replay.Seed);
            json.WriteString("winner", result?.Winner);
            json.WriteString("reason", result?.Reason ?? "unfinished");
            json.WriteNumber("simulatedSeconds", Math.Round(simulation.FightSeconds, 2));
            json.WriteNumber("steps", simulation.Steps);
            // The hash is computed from the state just played, in the same text form as the
            // recorded one, so that the two can be compared by eye.
            json.WriteString("hash", BattleReplay.HashText(simulation.StateHash()));
            // Null when the replay was saved without a result.
            json.WriteString("recordedHash", replay.Result?.Hash);
            // Compares the complete results and not the hashes alone. A replay without a recorded
            // result gives false. A difference shows up here and not in the exit code, which stays
            // 0, so scripts must read this field.
            json.WriteBoolean("sameAsRecorded", replay.Result is { } recorded && recorded == result);
            json.WriteStartObject("survivors");
            json.WriteNumber("player", simulation.Survivors(BattleSide.Player));
            json.WriteNumber("enemy", simulation.Survivors(BattleSide.Enemy));
            json.WriteEndObject();
            if (contributions) WriteContributions(json, simulation);
            json.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        return 0;
    }

    /// <summary>Writes a replay file for a command; false (with the reason on standard error) when it cannot.</summary>
    public static bool TryWrite(string path, BattleReplay replay, TextWriter error)
    {
        try
        {
            // The JSON is built in full before the file is touched, so an error while producing it
            // leaves the path as it was.
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(ReplayJson.Write(replay)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reports the reason and leaves the exit code to the caller, which learns of the
            // failure from the false result.
            error.WriteLine("battle: cannot write the replay " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>"contributions": each side's troop types, the most damaging first.</summary>
    public static void WriteContributions(Utf8JsonWriter json, BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Writes a named array, so the writer must be inside an open object; both commands call
        // this just before they close their root object.
        json.WriteStartArray("contributions");
        // Rows are written in the order ByType returns them; nothing is sorted here.
        foreach (var row in ContributionTable.ByType(simulation))
        {
            json.WriteStartObject();
            json.WriteString("side", row.Side == BattleSide.Player ? "Player" : "Enemy");
            json.WriteString("type", row.Type);
            json.WriteNumber("figures", row.Figures);
            json.WriteNumber("damageDealt", row.DamageDealt);
            json.WriteNumber("damageTaken", row.DamageTaken);
            json.WriteNumber("healing", row.Healing);
            json.WriteNumber("kills", row.Kills);
            // Rounded to two decimals like simulatedSeconds, while the damage and healing values
            // are written as they come.
            json.WriteNumber("averageSecondsAlive", Math.Round(row.AverageSecondsAlive, 2));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
