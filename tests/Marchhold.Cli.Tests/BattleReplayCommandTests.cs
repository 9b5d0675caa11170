/*
 * Records battles to a replay file, plays one back and compares the two JSON results, then alters
 * a file to see it refused. Both tests write r.json to a temporary folder with battle simulate
 * --replay, and battle replay reads it from there. A refusal is exit code 1 with the reason on the
 * error output.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marchhold.Cli.Tests;

public class BattleReplayCommandTests
{
    [Fact]
    public void A_simulated_battle_replays_to_the_same_outcome_and_hash_and_the_contributions_add_up()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "r.json");
        var (code, simulated, _) = Run("battle", "simulate", "--mode", "Bandits", "--level", "6", "--seed", "9", "--replay", file, "--contributions");
        Assert.Equal(0, code);
        var first = JsonDocument.Parse(simulated).RootElement;

        var (again, replayed, err) = Run("battle", "replay", file, "--contributions");
        Assert.Equal((0, ""), (again, err));
        var second = JsonDocument.Parse(replayed).RootElement;
        Assert.True(second.GetProperty("sameAsRecorded").GetBoolean());
        Assert.Equal(second.GetProperty("recordedHash").GetString(), second.GetProperty("hash").GetString());
        Assert.Equal(first.GetProperty("winner").GetString(), second.GetProperty("winner").GetString());
        // Compares raw JSON text, so the rows, their order and the number formatting have to
        // match, not just the values.
        Assert.Equal(first.GetProperty("contributions").ToString(), second.GetProperty("contributions").ToString());

        // Adds one field over the rows of one side. Damage dealt by a side has to equal damage
        // taken by the other, or some hit was counted on one side only.
        long Sum(string side, string field) => first.GetProperty("contributions").EnumerateArray()
            .Where(r => r.GetProperty("side").GetString() == side).Sum(r => r.GetProperty(field).GetInt64());
        Assert.Equal(Sum("Player", "damageDealt"), Sum("Enemy", "damageTaken"));
        Assert.Equal(Sum("Enemy", "damageDealt"), Sum("Player", "damageTaken"));
    }

    [Fact]
    public void A_replay_of_other_rules_or_a_broken_file_is_refused_with_one_line()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "r.json");
        Assert.Equal(0, Run("battle", "simulate", "--mode", "Mine", "--level", "3", "--replay", file).Code);
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        // Changes the rules version alone and leaves the rest of the recording as it was, so the
        // refusal comes from that field.
        json["simulationVersion"] = "0123456789abcdef";
        File.WriteAllText(file, json.ToJsonString());
        var (code, output, error) = Run("battle", "replay", file);
        Assert.Equal((1, ""), (code, output));
        Assert.Contains("recorded under battle rules 0123456789abcdef", error, StringComparison.Ordinal);

        File.WriteAllText(file, "{");
        (code, _, error) = Run("battle", "replay", file);
        Assert.Equal(1, code);
        Assert.Single(error.Trim().Split('\n'));
        Assert.Equal(1, Run("battle", "replay", Path.Combine(folder.Path, "missing.json")).Code);
    }
}
