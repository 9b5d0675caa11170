/*
 * Computes a troop type's statistics for a throwaway player record and prints them as one JSON
 * object; no save file is read or written. Run parses the level, lets Apply put each --set value
 * into the record, checks the type, and only then calculates and calls ToJson. Any bad argument
 * ends the run with one error line and the usage exit code, before any JSON is printed.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary><c>marchhold stats TYPE --level L [--set FIELD=INT ...]</c>: a troop type's numbers for a new player
/// record with the given fields set, and its attack, defence and health at merge level L.</summary>
public static class StatsCommand
{

    public static Command Create(TextWriter output, TextWriter error)
    {
        var type = new Argument<string>("TYPE") { Description = "troop type, e.g. \"Spearman\"" };
        // Taken as text so that Run does the parsing and words the error itself.
        var level = new Option<string>("--level") { Description = "merge level L (1 or more)", Required = true };
        // Each --set takes one assignment, so several fields need the option repeated.
        var set = new Option<string[]>("--set")
        {
            Description = "FIELD=INT: a player record field, e.g. longbowsLevel=3 (repeatable)",
            AllowMultipleArgumentsPerToken = false,
        };
        var command = new Command("stats", "a troop type's statistics for a player record, as JSON") { type, level, set };
        command.SetAction(result => Run(result.GetValue(type)!, result.GetValue(level), result.GetValue(set) ?? [], output, error));
        return command;
    }

    private static int Run(string type, string? levelText, string[] sets, TextWriter output, TextWriter error)
    {
        if (levelText is null)
        {
            error.WriteLine("stats: --level L is required");
            return CliArgs.UsageError;
        }
        // Only a leading sign is allowed besides digits: "+3" is 3, while "3.0", "1,000" and " 3"
        // are refused, as is a number too large for an int. "-1" parses but fails the lower bound.
        if (!int.TryParse(levelText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level) || level < 1)
        {
            error.WriteLine("stats: --level must be a whole number of 1 or more, not \"" + levelText + "\"");
            return CliArgs.UsageError;
        }

        // Fields that no --set names keep the values of a new record. Assignments run in the order
        // given, so the last one for a field wins.
        var player = new PlayerData();
        foreach (var assignment in sets)
        {
            var problem = Apply(player, assignment);
            if (problem is not null)
            {
                error.WriteLine("stats: " + problem);
                return CliArgs.UsageError;
            }
        }

        // the exact names only: a near miss ("spearman") would answer with a troop of all zeros
        if (!TroopCatalogue.IsTroopType(type) && type != TroopCatalogue.LeaderType)
        {
            error.WriteLine("stats: \"" + type + "\" is not a troop type; the types are " + string.Join(", ", TroopCatalogue.FigureTypes.Select(t => "\"" + t + "\"")));
            return CliArgs.UsageError;
        }
        // The leader is let through the check above, so this is a note and not a refusal: the JSON
        // still follows and the exit code is 0.
        if (type == TroopCatalogue.LeaderType) error.WriteLine("stats: \"" + type + "\" is the army's leader; its numbers are all zero");

        // The record must be complete here, because the equipment levels are taken from it.
        // Equipment upgrades come first and the merge level is applied to their result, so
        // "attack" in the JSON is the upgraded value before merging and "levelAttack" the value at
        // level L.
        var stats = TroopsInfo.Upgrade(TroopsInfo.GetBaseStats(type), EquipmentLevels.From(player));
        output.WriteLine(ToJson(stats, TroopsInfo.StatsAtLevel(stats, level)));
        return 0;
    }

    /// <summary>
    /// Returns null when the field was set, or else the text of the problem. The record is changed
    /// only after the name and the value have both passed.
    /// </summary>
    private static string? Apply(PlayerData player, string assignment)
    {
        // Splits at the first equals sign: in "longbowsLevel=3" it is at index 13, giving the name
        // before it and "3" after it. The test below refuses both a missing sign (-1) and an empty
        // name (0). "longbowsLevel=" gets past it and fails as a number.
        var equals = assignment.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0) return "--set wants FIELD=INT, not \"" + assignment + "\"";
        var name = assignment[..equals];
        var valueText = assignment[(equals + 1)..];
        // The name must match exactly, case included. When nothing matches, FirstOrDefault gives a
        // default entry, whose null Name marks the field as unknown.
        var field = PlayerFields.Ints.FirstOrDefault(f => f.Name == name);
        if (field.Name is null) return "\"" + name + "\" is not a whole-number field of the player record";
        if (!int.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return "--set " + name + " wants a whole number, not \"" + valueText + "\"";
        // No range is checked here, so any int reaches the setter, negative ones too.
        field.Set(player, value);
        return null;
    }

    /// <summary>
    /// Property names are spelled out by hand, so renaming a member of TroopStats leaves the JSON
    /// as it was, and a new statistic appears only once a line is added for it.
    /// </summary>
    private static string ToJson(TroopStats s, LevelStats atLevel)
    {
        // The writer holds text back until it is flushed, so its using block must close before the
        // buffer is turned into a string, or the JSON could be cut short.
        using var buffer = new MemoryStream();
        // The information texts carry colour tags; keep them readable rather than \u003C-escaped.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("attack", s.Attack);
            json.WriteNumber("defence", s.Defence);
            json.WriteNumber("health", s.Health);
            json.WriteNumber("hitRadius", s.HitRadius);
            json.WriteNumber("attackDelay", s.AttackDelay);
            json.WriteNumber("movementSpeed", s.MovementSpeed);
            json.WriteNumber("numberOfBullets", s.NumberOfBullets);
            json.WriteBoolean("isRangedUnit", s.IsRangedUnit);
            json.WriteBoolean("isMeleeUnit", s.IsMeleeUnit);
            json.WriteBoolean("isMountedUnit", s.IsMountedUnit);
            json.WriteBoolean("isMagicUnit", s.IsMagicUnit);
            json.WriteNumber("areaOfEffectRadius", s.AreaOfEffectRadius);
            json.WriteBoolean("showEffectOnTarget", s.ShowEffectOnTarget);
            json.WriteBoolean("usesArmor", s.UsesArmor);
            json.WriteBoolean("usesProjectiles", s.UsesProjectiles);
            json.WriteBoolean("usesBows", s.UsesBows);
            json.WriteBoolean("usesPolearms", s.UsesPolearms);
            json.WriteBoolean("usesBlades", s.UsesBlades);
            json.WriteBoolean("isBeast", s.IsBeast);
            json.WriteString("belongs", s.Belongs);
            json.WriteString("targetingStrategy", s.TargetingStrategy);
            json.WriteString("targetType", s.TargetType);
            json.WriteString("description1", s.Description1);
            json.WriteString("description2", s.Description2);
            // The three values at the requested merge level carry the "level" prefix to keep them
            // apart from the unmerged ones above.
            json.WriteNumber("levelAttack", atLevel.Attack);
            json.WriteNumber("levelDefence", atLevel.Defence);
            json.WriteNumber("levelHealth", atLevel.Health);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
