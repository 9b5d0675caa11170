/*
 * Runs the stats command for a unit type and a level, with --set overriding single fields, and
 * reads the JSON it prints. A success ends with code 0 and one JSON object on the output. A
 * refused type or field must give code 2, an empty output and a message on the error side, while
 * for a bad level only the code is checked. The leader lies between the two: it succeeds and
 * prints its record, yet also writes to the error side.
 */
using System.Text.Json;

namespace Marchhold.Cli.Tests;

public class StatsCommandTests
{
    [Fact]
    public void Prints_every_field_in_order_with_the_level_values()
    {
        var (code, output, error) = Run("stats", "Longbowman", "--level", "3", "--set", "longbowsLevel=3", "--set", "arrowsLevel=2");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var json = JsonDocument.Parse(output).RootElement;
        // Properties are enumerated in the order they were printed, so a field that is moved,
        // missing or added fails this comparison.
        Assert.Equal(
            ["attack", "defence", "health", "hitRadius", "attackDelay", "movementSpeed", "numberOfBullets", "isRangedUnit",
             "isMeleeUnit", "isMountedUnit", "isMagicUnit", "areaOfEffectRadius", "showEffectOnTarget", "usesArmor",
             "usesProjectiles", "usesBows", "usesPolearms", "usesBlades", "isBeast", "belongs", "targetingStrategy",
             "targetType", "description1", "description2", "levelAttack", "levelDefence", "levelHealth"],
            json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(45, json.GetProperty("attack").GetInt32());
        Assert.Equal(15.3015f, json.GetProperty("hitRadius").GetSingle(), 4);
        Assert.True(json.GetProperty("attackDelay").GetSingle() < 1.1f);
        // The plain attack, 45 above, and the attack at the level, 70, are separate fields, and
        // each must keep its own value.
        Assert.Equal(70, json.GetProperty("levelAttack").GetInt32());
        Assert.Equal(274, json.GetProperty("levelHealth").GetInt32());
    }

    [Fact]
    public void Texts_keep_their_colour_tags()
    {
        var (_, output, _) = Run("stats", "Spearman", "--level", "1");
        Assert.Contains("\"<#AAFFFFFF>Attack: +50% against mounted units</color>\"", output.Replace("\\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("spearman")] // a type in the wrong case
    [InlineData("Dragon king")]
    [InlineData("Spearman2")] // a figure's name, not a type's
    public void A_name_that_is_not_a_type_is_refused_with_the_known_names(string type)
    {
        var (code, output, error) = Run("stats", type, "--level", "1");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("\"Spearman\", ", error, StringComparison.Ordinal);
        Assert.Contains("\"Scipio\"", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_leader_prints_the_zero_record_and_says_so()
    {
        // The override is a valid one, but it must not lift the leader's values off zero.
        var (code, output, error) = Run("stats", "Scipio", "--level", "4", "--set", "swordsLevel=9");
        Assert.Equal(0, code);
        Assert.Contains("Scipio", error, StringComparison.Ordinal);
        var json = JsonDocument.Parse(output).RootElement;
        Assert.Equal(0, json.GetProperty("levelHealth").GetInt32());
        // GetProperty throws when a property is absent, so belongs has to be printed with an
        // explicit null.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("belongs").ValueKind);
        Assert.False(json.GetProperty("isMeleeUnit").GetBoolean());
    }

    [Fact]
    public void An_extreme_level_saturates()
    {
        var (code, output, _) = Run("stats", "Rock golem", "--level", "100000");
        Assert.Equal(0, code);
        // The result must stop at 2147483647; an unchecked overflow could wrap round to a negative
        // health.
        Assert.Equal(int.MaxValue, JsonDocument.Parse(output).RootElement.GetProperty("levelHealth").GetInt32());
    }

    /// <summary>
    /// The rows hold values that are not whole numbers (lots, 1.5), swordLevel where the accepted
    /// name is swordsLevel, an empty name, a field without its = sign, and 99999999999, which is
    /// past the int range.
    /// </summary>
    [Theory]
    [InlineData("--set", "gold=lots")]
    [InlineData("--set", "gold=1.5")]
    [InlineData("--set", "swordLevel=3")]
    [InlineData("--set", "barracksEnabled=1")]
    [InlineData("--set", "=3")]
    [InlineData("--set", "swordsLevel")]
    [InlineData("--set", "swordsLevel=99999999999")]
    public void A_bad_field_is_a_usage_error(string option, string value)
    {
        var (code, output, error) = Run("stats", "Spearman", "--level", "2", option, value);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("stats: ", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("two")]
    [InlineData(null)]
    public void A_bad_or_missing_level_is_a_usage_error(string? level)
    {
        // The null row leaves --level out altogether; the others pass it with a value that is not
        // accepted.
        var args = level is null ? new[] { "stats", "Spearman" } : ["stats", "Spearman", "--level", level];
        Assert.Equal(2, Run(args).Code);
    }
}
