/*
 * Drives the battle, army, stats and bench commands in-process through Run and checks exit code,
 * output and error text. Battles expected to succeed go through Simulate, which insists on exit
 * code 0 and hands back the parsed JSON; refusals and help call Run directly, so that they can
 * look at the code and the error. Code 2 is expected for unusable options and 1 for a save that
 * cannot be found.
 */
using System.Globalization;
using System.Text.Json;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Cli.Tests;

public class BattleCommandsTests
{
    private static JsonElement Simulate(params string[] options)
    {
        var (code, output, _) = Run(["battle", "simulate", .. options]);
        Assert.Equal(0, code);
        // The element reads from its JsonDocument, so the document is not disposed here; disposing
        // it would make the returned element unusable.
        return JsonDocument.Parse(output).RootElement;
    }

    [Fact]
    public void The_starting_army_beats_level_one_and_the_result_lists_every_field()
    {
        var result = Simulate("--mode", "EnemyKingdom", "--level", "1", "--seed", "3");
        // The names are compared as a sequence, so an added, renamed or reordered field fails too.
        Assert.Equal(["mode", "level", "seed", "speed", "winner", "reason", "simulatedSeconds", "frames", "survivors", "deployed", "score"],
            result.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Player", result.GetProperty("winner").GetString());
        Assert.Equal(0, result.GetProperty("survivors").GetProperty("enemy").GetInt32());
        Assert.True(result.GetProperty("score").GetProperty("gold").GetInt32() > 0);
    }

    [Fact]
    public void Speed_changes_the_frames_a_battle_takes_but_not_its_course()
    {
        var normal = Simulate("--mode", "Mine", "--level", "9");
        var fast = Simulate("--mode", "Mine", "--level", "9", "--speed", "2");
        Assert.Equal(normal.GetProperty("simulatedSeconds").GetDouble(), fast.GetProperty("simulatedSeconds").GetDouble());
        // Twice the speed should need half the frames, give or take rounding: with 1001 normal
        // frames, 500 or 501 fast ones pass, since 1000 and 1002 lie within 999 to 1003.
        Assert.InRange(fast.GetProperty("frames").GetInt32() * 2, normal.GetProperty("frames").GetInt32() - 2, normal.GetProperty("frames").GetInt32() + 2);
    }

    [Theory]
    [InlineData("battle", "simulate", "--mode", "Mine", "--level", "9", "--speed", "3")] // speeds the game does not offer
    [InlineData("battle", "simulate", "--mode", "Mine", "--level", "9", "--speed", "0")]
    [InlineData("battle", "simulate", "--mode", "Mine", "--level", "0")]
    [InlineData("battle", "simulate", "--level", "3")] // a required option left out
    [InlineData("army", "enemy", "--mode", "Bandits", "--level", "-1")]
    [InlineData("army", "enemy", "--mode", "Bandits")]
    public void Values_the_game_would_never_use_are_refused_not_quietly_changed(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.NotEqual("", error.Trim());
    }

    [Theory]
    [InlineData("battle", "simulate")]
    [InlineData("army", "enemy")]
    [InlineData("stats")]
    public void Help_marks_the_options_a_command_requires(params string[] command)
    {
        var (code, output, _) = Run([.. command, "--help"]);
        Assert.Equal(0, code);
        Assert.Contains(output.Split('\n'), l => l.TrimStart().StartsWith("--level", StringComparison.Ordinal) && l.Contains("(REQUIRED)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_army_of_the_save_fights_and_a_missing_save_is_an_error()
    {
        using var folder = new TempFolder();
        var data = AllData.NewPlayer(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Replaces the new player's army in slot 0, so the deployed player count shows that the
        // fight used the save's troops.
        data.ArmyDatas[0] = new ArmyData { Troops = BenchArmies.Mixed(2) };
        var path = Path.Combine(folder.Path, "alldata.fun");
        File.WriteAllBytes(path, SaveWriter.Write(data));
        var result = Simulate("--mode", "Bandits", "--level", "20", "--save", path);
        Assert.Equal(81, result.GetProperty("deployed").GetProperty("player").GetInt32());
        Assert.Equal(20, result.GetProperty("deployed").GetProperty("enemy").GetInt32());

        // A missing save is exit code 1, unlike the code 2 of a refused option, and the error has
        // to name the path.
        var (code, _, error) = Run("battle", "simulate", "--mode", "Bandits", "--level", "2", "--save", Path.Combine(folder.Path, "none"));
        Assert.Equal(1, code);
        Assert.Contains("none", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Bench_battle_prints_simulated_seconds_per_second_last()
    {
        var (code, output, _) = Run("bench", "battle", "--seconds", "0.2");
        Assert.Equal(0, code);
        // TrimEnd drops the final newline so that [^1] is the last printed line; splitting into at
        // most two pieces parts the number from its unit, which itself holds spaces.
        var last = output.TrimEnd().Split('\n')[^1].Split(' ', 2);
        Assert.True(double.Parse(last[0], CultureInfo.InvariantCulture) > 0);
        Assert.Equal("simulated seconds per wall-clock second", last[1]);
    }
}
