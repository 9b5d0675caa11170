/*
 * Builds the battle command with its subcommands and carries out the simulate one. Simulate checks
 * its arguments first, then loads or creates the player data, sets the level, deploys the battle
 * and lets a headless host run engine frames until there is an outcome or the frame limit is
 * reached. Engine errors and the optional replay are written before the JSON result, so a replay
 * that cannot be written ends the command without a result on standard output. Usage errors and
 * failures have separate exit codes.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Hosting;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Replays;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold battle simulate --mode MODE --level N [--save FILE] [--seed S] [--speed X]</c>: one battle of the
/// save's current army (the starting army without a save) against the army generated for the mode's level N, played
/// headless on the engine's clock at the given speed, and its result as JSON.
/// </summary>
public static class BattleCommands
{
    private const int Failure = 1;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var battle = new Command("battle", "battles played headless");
        var mode = new Option<string>("--mode") { Description = "battle mode: EnemyKingdom, Bandits, Mine or Forest", Required = true };
        // Level, seed and speed are taken as text; Simulate parses them, so a bad value is
        // reported with its own message and the usage exit code.
        var level = new Option<string>("--level") { Description = "the mode's level N, 1 or more", Required = true };
        var save = new Option<string>("--save") { Description = "a save file whose player record and current army fight (default: a new player)" };
        var seed = new Option<string>("--seed") { Description = "seed of the battle's draws (default 1)" };
        var speed = new Option<string>("--speed") { Description = "battle speed 0.5, 1 or 2 (default 1)" };
        var contributions = new Option<bool>("--contributions") { Description = "add who did what: each side's troop types with damage dealt and taken, healing, kills and time alive" };
        var replay = new Option<string>("--replay") { Description = "also write the battle's replay to this file" };
        var simulate = new Command("simulate", "play one battle headless and print its result as JSON") { mode, level, save, seed, speed, contributions, replay };
        simulate.SetAction(r => Simulate(r.GetValue(mode), r.GetValue(level), r.GetValue(save), r.GetValue(seed), r.GetValue(speed),
            new SimulateExtras(r.GetValue(contributions), r.GetValue(replay)), output, error));
        battle.Subcommands.Add(simulate);
        battle.Subcommands.Add(BattleReplayCommand.Create(output, error));
        battle.Subcommands.Add(Balance.BalanceCommand.Create(output, error));
        return battle;
    }

    private sealed record SimulateExtras(bool Contributions, string? ReplayPath);

    private static int Simulate(string? mode, string? levelText, string? savePath, string? seedText, string? speedText,
        SimulateExtras extras, TextWriter output, TextWriter error)
    {
        // After this succeeds, mode is used as present and level as a valid number; both are
        // relied on without further checks.
        if (!CliArgs.TryModeAndLevel("battle simulate", mode, levelText, error, out var level)) return CliArgs.UsageError;
        var seed = 1;
        if (seedText is not null && !CliArgs.TryInt("--seed", seedText, error, out seed)) return CliArgs.UsageError;
        var speed = 1f;
        // The invariant culture makes "0.5" mean one half whatever the machine's locale. A failed
        // parse also overwrites speed, so the method has to return at once.
        if (speedText is not null && !float.TryParse(speedText, NumberStyles.Float, CultureInfo.InvariantCulture, out speed))
        {
            error.WriteLine("--speed wants a number, not \"" + speedText + "\"");
            return CliArgs.UsageError;
        }
        // A speed is accepted when ValidPreferredSpeed hands it back unchanged. NaN parses as a
        // float but is unequal to everything, so it is refused here too.
        if (BattleRunner.ValidPreferredSpeed(speed) != speed)
        {
            error.WriteLine("battle simulate: --speed must be 0.5, 1 or 2, not \"" + speedText + "\"");
            return CliArgs.UsageError;
        }

        AllData? data = null;
        if (savePath is not null && !CliArgs.TryReadSave("battle simulate", savePath, error, out data)) return Failure;
        // The date is fixed and not taken from the clock, so a run without a save starts from the
        // same date each time.
        data ??= AllData.NewPlayer(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var gameData = new GameData(data.PlayerData!);
        // The level must be in the game data before the request is built and deployed, as the data
        // is what the request carries; it has no level of its own.
        SetLevel(gameData, mode, level);
        var army = CliArgs.CurrentArmy(data);

        var log = new MemoryLog();
        var request = new BattleRequest { Mode = mode, GameData = gameData, PlayerTroops = army.Troops, Seed = seed };
        var simulation = BattleDeployment.Create(request, log);
        var engine = new GameEngine(log);
        var host = new HeadlessHost(engine);
        using var runner = new BattleRunner(engine, simulation);
        // a frame may run steps past the end: the replay keeps the state after the step that ended the fight
        ReplayResult? ended = null;
        // Subscribed before the first frame. The assignment asks for a result after each step
        // until there is one, then keeps that first result whatever later steps do.
        runner.Stepped += () => ended ??= BattleReplay.ResultOf(simulation);
        // The speed changes how much battle time a frame covers through the engine's clock; the
        // request itself does not contain it.
        engine.Clock.TimeScale = speed;
        simulation.StartCombat();
        var frames = 0L;
        // An upper limit so the loop ends even when no outcome comes: the longest battle plus 5
        // seconds, converted to frames. Dividing by speed allows twice as many frames at 0.5 as at
        // 1; the check above keeps the divisor from being zero.
        var maxFrames = (long)Math.Ceiling((BattleTiming.MaxBattleSeconds + 5) / speed / host.FrameDelta);
        while (simulation.Outcome is null && frames < maxFrames)
        {
            host.RunFrames(1);
            frames++;
        }
        // Logged errors are shown but do not change the exit code.
        foreach (var line in log.ErrorLines) error.WriteLine(line);
        if (extras.ReplayPath is { } replayPath && !BattleReplayCommand.TryWrite(replayPath,
                BattleReplay.Capture(request, simulation, DateTime.UtcNow) with { Result = ended }, error))
            return Failure;
        output.WriteLine(ToJson(mode, level, seed, speed, frames, simulation, extras.Contributions));
        return 0;
    }

    /// <summary>
    /// A mode that Find does not know falls back to the last row of the table.
    /// </summary>
    private static void SetLevel(GameData gameData, string mode, int level)
    {
        (BattleModes.Find(mode) ?? BattleModes.Table[^1]).SetLevel(gameData, level);
    }

    private static string ToJson(string mode, int level, int seed, float speed, long frames, BattleSimulation simulation, bool contributions)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because it must be disposed, and so flushed, before the
        // buffer is read below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            var outcome = simulation.Outcome;
            json.WriteStartObject();
            json.WriteString("mode", mode);
            json.WriteNumber("level", level);
            json.WriteNumber("seed", seed);
            json.WriteNumber("speed", speed);
            if (outcome is { } o) json.WriteString("winner", o.PlayerWon ? "Player" : "Enemy");
            else json.WriteNull("winner");
            // These words are part of the output that scripts may read. The last case also covers
            // a battle without an outcome, where winner is null.
            json.WriteString("reason", outcome?.Reason switch
            {
                BattleEndReason.SideGone => "sideGone",
                BattleEndReason.TimeLimit => "timeLimit",
                BattleEndReason.NoProgress => "noProgress",
                _ => "unfinished",
            });
            json.WriteNumber("simulatedSeconds", Math.Round(simulation.FightSeconds, 2));
            json.WriteNumber("frames", frames);
            json.WriteStartObject("survivors");
            json.WriteNumber("player", simulation.Survivors(BattleSide.Player));
            json.WriteNumber("enemy", simulation.Survivors(BattleSide.Enemy));
            json.WriteEndObject();
            json.WriteStartObject("deployed");
            // Counted from the figures by side when the JSON is written, after the battle, while
            // the survivors above come from the simulation's own count.
            json.WriteNumber("player", simulation.Figures.ToArray().Count(f => f.Side == BattleSide.Player));
            json.WriteNumber("enemy", simulation.Figures.ToArray().Count(f => f.Side == BattleSide.Enemy));
            json.WriteEndObject();
            json.WriteStartObject("score");
            json.WriteNumber("gold", simulation.ScoreGold);
            json.WriteNumber("iron", simulation.ScoreIron);
            json.WriteNumber("wood", simulation.ScoreWood);
            json.WriteNumber("food", simulation.ScoreFood);
            json.WriteNumber("crystals", simulation.ScoreCrystals);
            json.WriteEndObject();
            // Has to come before the closing of the root object, since it adds a property to it.
            if (contributions) BattleReplayCommand.WriteContributions(json, simulation);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
