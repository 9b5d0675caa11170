/*
 * Runs the army enemy command through Run and checks its exit code, its JSON output and its error
 * text. Each test parses the printed array, or searches the raw text, to see how mode, level,
 * training and enemy level shape the army.
 */
using System.Text.Json;

namespace Marchhold.Cli.Tests;

public class ArmyCommandsTests
{
    [Fact]
    public void Prints_the_army_in_placing_order_with_its_fields()
    {
        // Level 4 yields four troops, and the comparison below is order-sensitive. In each, x is
        // 500 plus the column and z is 1062 plus the row, so column 3 in row 0 stands at 503,
        // 1062.
        var (code, output, error) = Run("army", "enemy", "--mode", "EnemyKingdom", "--level", "4");
        Assert.Equal((0, ""), (code, error));
        var army = JsonDocument.Parse(output).RootElement.EnumerateArray().ToList();
        Assert.Equal(["type", "level", "kind", "row", "column", "x", "z"], army[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(
            [("melee", 0, 4, 504, 1062), ("melee", 0, 3, 503, 1062), ("melee", 0, 5, 505, 1062), ("ranged", 1, 4, 504, 1063)],
            army.Select(t => (t.GetProperty("kind").GetString(), t.GetProperty("row").GetInt32(), t.GetProperty("column").GetInt32(),
                t.GetProperty("x").GetInt32(), t.GetProperty("z").GetInt32())));
        Assert.Equal("Longbowman", army[3].GetProperty("type").GetString());
    }

    [Fact]
    public void Training_and_the_EnemyKingdom_level_choose_count_and_tiers()
    {
        var (_, output, _) = Run("army", "enemy", "--mode", "Bandits", "--level", "2", "--training", "30", "--level-enemies", "1");
        var army = JsonDocument.Parse(output).RootElement.EnumerateArray().ToList();
        Assert.Equal(32, army.Count);
        // Subset allows listed types to be absent but no others to appear.
        Assert.Subset(new HashSet<string?> { "Grunt", "Berserker", "Hog rider", "Head hunter", "Warlock" },
            army.Select(t => t.GetProperty("type").GetString()).ToHashSet());

        // Outside "EnemyKingdom" the tiers follow a new player's kingdom level unless one is given.
        (_, output, _) = Run("army", "enemy", "--mode", "Mine", "--level", "81");
        // Both runs share mode and level, so only the enemy level of 75 can bring in the siege
        // engine.
        Assert.DoesNotContain("Siege engine", output, StringComparison.Ordinal);
        (_, output, _) = Run("army", "enemy", "--mode", "Mine", "--level", "81", "--level-enemies", "75");
        Assert.Contains("Siege engine", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Level_41_prints_its_columns_beyond_the_grid()
    {
        var (_, output, _) = Run("army", "enemy", "--mode", "Forest", "--level", "41");
        var columns = JsonDocument.Parse(output).RootElement.EnumerateArray().Select(t => t.GetProperty("column").GetInt32()).ToList();
        Assert.Equal(42, columns.Count);
        Assert.Equal(10, columns.Max());
    }

    [Theory]
    [InlineData("--mode", "Moon", "--level", "3")]
    [InlineData("--mode", "Mine", "--level", "three")]
    [InlineData("--mode", "Mine")]
    [InlineData("--mode", "Mine", "--level", "3", "--training", "x")]
    public void Bad_arguments_are_usage_errors(params string[] options)
    {
        // The rows are an unknown mode, a level in words, a missing level and a non-numeric
        // training value. Each must print nothing but an error.
        var (code, output, error) = Run(["army", "enemy", .. options]);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.NotEqual("", error);
    }
}
