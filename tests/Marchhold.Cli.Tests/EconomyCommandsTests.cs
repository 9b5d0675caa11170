/*
 * Runs the treasure, market and building commands on real save files and checks the printed JSON,
 * the exit code and the save they leave. Tests build their input with Save, run a command with an
 * input and an output path, and load a written save with Read. The two paths may be the same,
 * which updates a save in place. Code 1 means the operation was refused and 2 that the arguments
 * were unusable. xUnit makes a new instance per test case, so each case has its own temporary
 * folder, removed by Dispose.
 */
using System.Text.Json.Nodes;
using Marchhold.Game.State;

namespace Marchhold.Cli.Tests;

public sealed class EconomyCommandsTests : IDisposable
{
    private static readonly DateTime Collected = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Save(Action<PlayerData>? change = null)
    {
        var data = AllData.NewPlayer(Collected);
        // A field that collecting does not concern: the treasure test expects to find the 7 again,
        // which shows that it is carried over to the written save.
        data.PlayerData!.BattlesLost = 7;
        change?.Invoke(data.PlayerData);
        var path = _dir.File("save-" + Guid.NewGuid().ToString("N") + ".fun");
        File.WriteAllBytes(path, SaveWriter.Write(data));
        return path;
    }

    private static PlayerData Read(string path) => SaveReader.Read(File.ReadAllBytes(path)).PlayerData!;

    [Theory]
    [InlineData("8", 600, 400, 200, 200)]
    [InlineData("20", 600, 400, 200, 200)]
    [InlineData("4.5", 337, 225, 112, 112)]
    [InlineData("0", 0, 0, 0, 0)]
    [InlineData("-3", 0, 0, 0, 0)]
    public void TreasureCollectPaysWhatTheHoursProducedAndStartsTheTreasureAgain(string hours, int gold, int food, int wood, int iron)
    {
        // Starting from 10 gold shows that the payment is added to the stock. Eight hours already
        // pay the full amount, since 20 pay the same; 4.5 hours pay 4.5/8 of it, rounded down: 600
        // gives 337.5, so 337, and 200 gives 112.
        var save = Save(p => p.Gold = 10);
        var (code, output, error) = Run("treasure", "collect", save, save, "--hours", hours);
        Assert.Equal((0, ""), (code, error));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse($$"""{"gold":{{gold}},"iron":{{iron}},"wood":{{wood}},"food":{{food}},"crystals":0,"population":0}"""), JsonNode.Parse(output)));
        var after = Read(save);
        Assert.Equal((10 + gold, food, wood, iron, 7), (after.Gold, after.Food, after.Wood, after.Iron, after.BattlesLost));
        // The treasure restarts at the moment of collection even when nothing was paid: -3 hours
        // puts it at 09:00, three hours before Collected.
        Assert.Equal(Collected.AddHours(double.Parse(hours, System.Globalization.CultureInfo.InvariantCulture)), after.LastCollected);

        // at once again: nothing more to collect
        Assert.Contains("\"gold\":0", Run("treasure", "collect", save, save, "--hours", "0").Out, StringComparison.Ordinal);
    }

    [Fact]
    public void MarketTradeMovesTheStocksWithTheLoss()
    {
        var save = Save(p => p.Gold = 1000);
        var result = _dir.File("traded.fun");
        // Half of 1000 gold is given, and the 500 buys 225 wood, 45 percent of it. The result goes
        // to another file, so the input must still hold 1000 gold.
        Assert.Equal((0, "{\"from\":500,\"to\":225}\n", ""), Run("market", "trade", save, result, "--from", "gold", "--to", "wood", "--percent", "50"));
        Assert.Equal((500, 225), (Read(result).Gold, Read(result).Wood));
        Assert.Equal(1000, Read(save).Gold);
    }

    [Fact]
    public void BuildingUpgradePrintsEachDoubledPriceAndKeepsWhatWasPaidBeforeARefusal()
    {
        // Swords cost 100, then 200, then 400 of both gold and iron. 350 gold pays the first two
        // and leaves 50, so the third is refused, while iron falls from 1000 to 700.
        var save = Save(p => { p.Gold = 350; p.Iron = 1000; p.LevelBandits = 16; });
        var result = _dir.File("upgraded.fun");
        var (code, output, error) = Run("building", "upgrade", save, result, "--element", "Swords", "--times", "3");
        Assert.Equal(1, code);
        Assert.StartsWith("building upgrade: not enough resources to upgrade Swords", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""
            [{"gold":100,"iron":100,"wood":0,"food":0,"crystals":0},{"gold":200,"iron":200,"wood":0,"food":0,"crystals":0}]
            """), JsonNode.Parse(output)));
        // Exit code 1 does not mean an unwritten output here: the two paid upgrades are kept,
        // which takes Swords to level 3.
        var after = Read(result);
        Assert.Equal((3, 400, 400, 50, 700), (after.SwordsLevel, after.SwordsGold, after.SwordsIron, after.Gold, after.Iron));
    }

    [Fact]
    public void ARefusedOperationLeavesOutUnwritten()
    {
        var save = Save(p => { p.Food = 1000; p.Crystals = 9; p.LevelMonsters = 21; });
        var result = _dir.File("refused.fun");
        var (code, output, error) = Run("building", "upgrade", save, result, "--element", "BeastAgility");
        Assert.Equal((1, "[]\n"), (code, output));
        Assert.NotEmpty(error);
        Assert.False(File.Exists(result));

        var before = File.ReadAllBytes(save);
        // With input and output the same path, a refusal must leave the bytes as they were.
        Assert.Equal(1, Run("building", "upgrade", save, save, "--element", "BeastAgility").Code);
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Equal(1, Run("treasure", "collect", _dir.File("missing.fun"), result, "--hours", "8").Code);
        Assert.False(File.Exists(result));
    }

    public static TheoryData<string, string, int, string?> BuildingsByLevel() => new()
    {
        // the element, its building's mode and the level reached: the town's refusal, or null where it lets the player in
        { "Swords", "Bandits", 15, "Blacksmith opens after level 15 of Bandit camp." },
        { "Swords", "Bandits", 16, null },
        { "Horses", "Mine", 1, "Beast trainer opens after level 20 of The mine." },
        { "BeastAgility", "Mine", 21, null },
        { "Robes", "Forest", 25, "Mage tower opens after level 25 of Enchanted forest." },
        { "OffensiveSpells", "Forest", 26, null },
    };

    [Theory]
    [MemberData(nameof(BuildingsByLevel))]
    public void AnUpgradeInABuildingTheTownKeepsClosedIsRefusedAsTheTownRefusesIt(string element, string mode, int level, string? refusal)
    {
        var save = Save(p =>
        {
            // Plenty of each stock, so that the building's level and not the price decides the
            // outcome.
            p.Gold = p.Wood = p.Iron = p.Food = p.Crystals = 1000;
            Game.Battle.BattleModes.Find(mode)!.SetLevel(p, level);
        });
        var result = _dir.File("upgraded.fun");
        var (code, output, error) = Run("building", "upgrade", save, result, "--element", element);
        if (refusal is null)
        {
            Assert.Equal((0, ""), (code, error));
            Assert.Equal(2, Game.Town.EquipmentItems.Find(element)!.GetLevel(Read(result)));
            return;
        }
        Assert.Equal((1, "[]\n", "building upgrade: " + refusal + "\n"), (code, output, error));
        Assert.False(File.Exists(result));
    }

    [Theory]
    [InlineData("treasure", "collect")]
    [InlineData("treasure", "collect", "--hours", "soon")]
    [InlineData("treasure", "collect", "--hours", "NaN")]
    [InlineData("market", "trade", "--from", "gold", "--to", "population", "--percent", "50")]
    [InlineData("market", "trade", "--from", "gold", "--to", "wood", "--percent", "101")]
    [InlineData("market", "trade", "--from", "gold", "--to", "wood")]
    [InlineData("building", "upgrade", "--element", "Shields")]
    [InlineData("building", "upgrade", "--element", "Swords", "--times", "0")]
    public void BadArgumentsExitWithTwoAndWriteNothing(params string[] words)
    {
        var save = Save();
        var result = _dir.File("bad.fun");
        // Puts the two paths after the two command words: treasure collect --hours soon becomes
        // treasure collect, input, output, --hours soon.
        var args = words.Take(2).Concat([save, result]).Concat(words.Skip(2)).ToArray();
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.NotEmpty(error);
        Assert.False(File.Exists(result));
    }
}
