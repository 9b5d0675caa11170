/*
 * Builds the army command: the enemy subcommand here, and the save operations that
 * ArmyOperationCommands hangs on the same parent. Options arrive as text, so RunEnemy parses them
 * itself and returns the usage exit code at the first one that fails, before anything is
 * generated. Once they pass, the generator's list goes through ToJson and is written as a single
 * line, with exit code 0.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary><c>marchhold army enemy --mode MODE --level N [--level-enemies E] [--training T]</c>: the army the battle
/// screen generates, as a JSON array in placing order.</summary>
public static class ArmyCommands
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var army = new Command("army", "armies: the generated opposing army, and the army screen's operations on a save's current army");
        army.Subcommands.Add(CreateEnemy(output, error));
        ArmyOperationCommands.AddTo(army, output, error);
        return army;
    }

    private static Command CreateEnemy(TextWriter output, TextWriter error)
    {
        var mode = new Option<string>("--mode") { Description = "battle mode: EnemyKingdom, Bandits, Mine or Forest", Required = true };
        var level = new Option<string>("--level") { Description = "the mode's level N, 1 or more (the troop count outside training)", Required = true };
        var levelEnemies = new Option<string>("--level-enemies")
        {
            Description = "the player's EnemyKingdom level E, which opens the type tiers (default: N in EnemyKingdom, else a new player's)",
        };
        var training = new Option<string>("--training") { Description = "training level T; 1 or more makes it the troop count (default 0)" };
        var command = new Command("enemy", "the generated opposing army as JSON: type, level, kind, row, column, x, z")
        {
            mode, level, levelEnemies, training,
        };
        command.SetAction(result => RunEnemy(result.GetValue(mode), result.GetValue(level), result.GetValue(levelEnemies),
            result.GetValue(training), output, error));
        return command;
    }

    private static int RunEnemy(string? mode, string? levelText, string? levelEnemiesText, string? trainingText,
        TextWriter output, TextWriter error)
    {
        if (!CliArgs.TryModeAndLevel("army enemy", mode, levelText, error, out var level)) return CliArgs.UsageError;
        // The default has to be set before the option is read, because TryInt overwrites it when
        // --level-enemies is given. With --mode EnemyKingdom --level 7 the tiers open as for E =
        // 7; with --mode Bandits --level 7 they follow a fresh PlayerData instead, whatever N is.
        var levelEnemies = mode == BattleModes.EnemyKingdom ? level : new PlayerData().LevelEnemies;
        if (levelEnemiesText is not null && !CliArgs.TryInt("--level-enemies", levelEnemiesText, error, out levelEnemies)) return CliArgs.UsageError;
        var training = 0;
        if (trainingText is not null && !CliArgs.TryInt("--training", trainingText, error, out training)) return CliArgs.UsageError;

        var army = EnemyArmyGenerator.DeployEnemyArmy(mode, levelEnemies, level, training);
        output.WriteLine(ToJson(army));
        return 0;
    }

    private static string ToJson(List<GeneratedTroop> army)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block so that it is disposed, and so flushed into the buffer,
        // before the bytes are read below. Reading the buffer while the writer is still open could
        // return truncated JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var troop in army)
            {
                json.WriteStartObject();
                json.WriteString("type", troop.Type);
                json.WriteNumber("level", troop.Level);
                // The last arm catches whatever is neither Melee nor Ranged, so a kind added to
                // the enum would be printed as "magic" until it gets an arm here.
                json.WriteString("kind", troop.Kind switch { EnemyKind.Melee => "melee", EnemyKind.Ranged => "ranged", _ => "magic" });
                json.WriteNumber("row", troop.Row);
                json.WriteNumber("column", troop.Column);
                json.WriteNumber("x", troop.X);
                json.WriteNumber("z", troop.Z);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
