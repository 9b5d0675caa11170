/*
 * Runs the recruit command on save files and checks what it prints, what it charges and which
 * troops join the army in slot 0. Save builds the input from a player change and an army, Run
 * executes the command, and Read loads a save for comparison. Recruits are drawn at random, so
 * tests that look at them pass a seed. A run is all or nothing: when it is refused, the output
 * file is not created. Code 1 is a refusal by the game's rules, 2 a bad argument.
 */
using System.Text.Json.Nodes;
using Marchhold.Game.State;

namespace Marchhold.Cli.Tests;

public sealed class RecruitCommandTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Save(Action<PlayerData> change, ArmyData? army)
    {
        var data = new AllData(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        change(data.PlayerData!);
        // Sets slot 0 as given; null leaves it empty, the case where recruiting begins from the
        // starting army.
        data.ArmyDatas[0] = army;
        var path = _dir.File("save-" + Guid.NewGuid().ToString("N") + ".fun");
        File.WriteAllBytes(path, SaveWriter.Write(data));
        return path;
    }

    private static AllData Read(string path) => SaveReader.Read(File.ReadAllBytes(path));

    private static ArmyData WithGaps()
    {
        // Ids 1, 2 and 4 to 6 are left free, so a test can tell whether new troops fill gaps or
        // follow the highest id.
        var army = new ArmyData();
        foreach (var id in new[] { 0, 3, 7 })
            army.Troops.Add(id, new Troop { Id = id, TroopType = "Spearman", Level = 1, Position = new GridPosition(8, id) });
        return army;
    }

    [Fact]
    public void RepeatedRecruitmentsPayEachTimeJoinTheReserveAndRepeatWithTheSeed()
    {
        var save = Save(p => { p.Gold = 1_200_000; p.Wood = 60000; p.Iron = 25000; p.Crystals = 10000; }, WithGaps());
        var result = _dir.File("recruited.fun");

        var (code, output, error) = Run("recruit", save, result, "--option", "1000", "--times", "2", "--seed", "42");

        Assert.Equal((0, ""), (code, error));
        var printed = JsonNode.Parse(output)!.AsArray();
        Assert.Equal(20, printed.Count);
        var after = Read(result);
        // Two recruitments together cost 1,100,000 gold, 50,000 wood, 20,000 iron and 9,500
        // crystals, so one costs half of that.
        Assert.Equal((100_000, 10000, 5000, 500), (after.PlayerData!.Gold, after.PlayerData.Wood, after.PlayerData.Iron, after.PlayerData.Crystals));
        var army = after.ArmyDatas[0]!;
        // Ten troops per recruitment get ids 8 to 27, following the highest id 7 and leaving the
        // gaps open.
        Assert.Equal([0, 3, 7, .. Enumerable.Range(8, 20)], army.Troops.Keys);
        // Skipping three relies on Values coming in id order, which the check of the keys has just
        // confirmed.
        var added = army.Troops.Values.Skip(3).ToList();
        Assert.All(added, t => Assert.Null(t.Position));
        Assert.Equal(printed.Select(n => (n!["troopType"]!.GetValue<string>(), n["level"]!.GetValue<int>(), n["rarity"]!.GetValue<int>())),
            added.Select(t => (t.TroopType!, t.Level, t.Rarity)));
        Assert.All(added, t => Assert.Contains(t.Level, new[] { 4, 5 }));
        Assert.Equal(1_200_000, Read(save).PlayerData!.Gold);

        // The first run wrote elsewhere, so the input is unchanged and the same seed has to print
        // the same text.
        Assert.Equal(output, Run("recruit", save, _dir.File("again.fun"), "--option", "1000", "--times", "2", "--seed", "42").Out);
    }

    [Fact]
    public void ABuildingsFreeTroopsCostNothingAndStartFromTheStartingArmyWhenSlotZeroIsEmpty()
    {
        var save = Save(p => p.LevelEnemies = 11, army: null);
        var (code, output, _) = Run("recruit", save, save, "--building", "Barracks", "--times", "3", "--seed", "1");

        Assert.Equal(0, code);
        var printed = JsonNode.Parse(output)!.AsArray();
        Assert.Equal(3, printed.Count);
        Assert.All(printed, n => Assert.Contains(n!["troopType"]!.GetValue<string>(), new[] { "Longbowman", "Spearman" }));
        var army = Read(save).ArmyDatas[0]!;
        // Keys 0 to 7 are eight troops: the three recruits and five from the starting army.
        Assert.Equal(Enumerable.Range(0, 8), army.Troops.Keys);
        Assert.Equal(0, Read(save).PlayerData!.Gold);
    }

    [Theory]
    [InlineData("1", "5", 24999, "not enough resources to recruit")] // the fifth cannot be paid: none is kept
    [InlineData("1000", "4000", int.MaxValue, "is more than any stock")]
    public void ARunThatCannotBePaidWholeLeavesOutUnwritten(string option, string times, int gold, string reason)
    {
        // The other stocks are full, which leaves gold to decide. At 550,000 gold each, 4000
        // recruitments of option 1000 come to 2,200,000,000, more than the 2,147,483,647 an int
        // can hold, so even a full stock falls short.
        var save = Save(p => { p.Gold = gold; p.Wood = p.Iron = p.Crystals = int.MaxValue; }, WithGaps());
        var result = _dir.File("refused.fun");

        var (code, output, error) = Run("recruit", save, result, "--option", option, "--times", times, "--seed", "1");

        Assert.Equal((1, ""), (code, output));
        Assert.StartsWith("recruit: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.False(File.Exists(result));
    }

    [Theory]
    [InlineData("Barracks", "EnemyKingdom", 10, "Barracks opens after level 10 of Enemy kingdom.")]
    [InlineData("Blacksmith", "Bandits", 15, "Blacksmith opens after level 15 of Bandit camp.")]
    [InlineData("Beast trainer", "Mine", 20, "Beast trainer opens after level 20 of The mine.")]
    [InlineData("Mage tower", "Forest", 25, "Mage tower opens after level 25 of Enchanted forest.")]
    public void AFreeTroopOfABuildingTheTownKeepsClosedIsRefusedAndOutIsLeftUnwritten(string building, string mode, int opensAbove, string refusal)
    {
        // At the very level named in the refusal the building is still closed; opening takes a
        // level strictly above it.
        var closed = Save(p => Game.Battle.BattleModes.Find(mode)!.SetLevel(p, opensAbove), WithGaps());
        var result = _dir.File("refused.fun");
        Assert.Equal((1, "", "recruit: " + refusal + "\n"), Run("recruit", closed, result, "--building", building, "--seed", "1"));
        Assert.False(File.Exists(result));

        // one level more opens it
        var opened = Save(p => Game.Battle.BattleModes.Find(mode)!.SetLevel(p, opensAbove + 1), WithGaps());
        Assert.Equal(0, Run("recruit", opened, result, "--building", building, "--seed", "1").Code);
        // Three troops from WithGaps and one recruit, as --times is left out.
        Assert.Equal(4, Read(result).ArmyDatas[0]!.Troops.Count);
    }

    [Theory]
    [InlineData("--option", "3")]
    [InlineData("--building", "Tavern")]
    [InlineData("--option", "1", "--building", "Barracks")]
    [InlineData("--option", "1", "--times", "0")]
    [InlineData("--option", "1", "--seed", "x")]
    [InlineData()]
    public void BadArgumentsExitWithTwo(params string[] options)
    {
        var save = Save(p => p.Gold = 100000, WithGaps());
        var result = _dir.File("bad.fun");
        Assert.Equal(2, Run(["recruit", save, result, .. options]).Code);
        Assert.False(File.Exists(result));
    }
}
