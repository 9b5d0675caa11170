using Marchhold.Game.Army;

namespace Marchhold.Game.Tests.Army;

public sealed class MergeAndSplitTests
{
    private const string TwoDeployedSpearmen = "0 Spearman 2 0 8,5; 1 Spearman 2 3 6,1";

    // army before; the operation; whether it changed the army; the army after (or null when unchanged)
    public static TheoryData<string, string, bool, string?> Cases => new()
    {
        // a merge keeps the troop dropped on, where it stands and with its rarity; the other leaves, and so does its cell
        { TwoDeployedSpearmen, "merge 1 0", true, "0 Spearman 3 0 8,5" },
        { TwoDeployedSpearmen, "merge 0 1", true, "1 Spearman 3 3 6,1" },
        { "0 Spearman 4 1 -; 7 Spearman 4 2 2,2", "merge 0 7", true, "7 Spearman 5 2 2,2" },
        { "0 Spearman 1 0 -; 1 Spearman 1 0 -", "merge 0 1", true, "1 Spearman 2 0 -" },
        // a troop never merges with itself, with another level or type, past the cap, or with a troop not in the army
        { TwoDeployedSpearmen, "merge 0 0", false, null },
        { "0 Spearman 2 0 8,5; 1 Spearman 3 0 6,1", "merge 0 1", false, null },
        { "0 Spearman 2 0 8,5; 1 Longbowman 2 0 6,1", "merge 0 1", false, null },
        { "0 Spearman 2 0 8,5; 1 spearman 2 0 6,1", "merge 0 1", false, null },
        { "0 Spearman 15 0 8,5; 1 Spearman 15 0 6,1", "merge 0 1", false, null },
        { TwoDeployedSpearmen, "merge 0 9", false, null },
        { "0 Spearman 14 0 -; 1 Spearman 14 0 -", "merge 0 1", true, "1 Spearman 15 0 -" },
        // the merge button of a reserve group takes the first other reserve troop of its type and level
        { "0 Grunt 2 0 -; 1 Grunt 2 0 8,0; 2 Grunt 1 0 -; 3 Grunt 2 4 -; 4 Grunt 2 0 -", "upgrade-one 0", true,
            "0 Grunt 3 0 -; 1 Grunt 2 0 8,0; 2 Grunt 1 0 -; 4 Grunt 2 0 -" },
        { "0 Grunt 2 0 -; 1 Grunt 2 0 8,0", "upgrade-one 0", false, null },
        { "0 Grunt 15 0 -; 1 Grunt 15 0 -", "upgrade-one 0", false, null },
        // a split lowers the troop where it stands and adds one of the level below to the reserve under the next id
        { "0 Lich 3 2 8,4; 7 Lich 1 0 -", "split 0", true, "0 Lich 2 2 8,4; 7 Lich 1 0 -; 8 Lich 2 2 -" },
        { "3 Lich 2 1 -", "split 3", true, "3 Lich 1 1 -; 4 Lich 1 1 -" },
        { "0 Lich 1 0 8,4", "split 0", false, null },
        { "0 Lich 3 0 8,4", "split 5", false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MergesAndSplitsFollowTheRuleAndKeepIds(string before, string operation, bool changes, string? after)
    {
        var saves = 0;
        var army = new WorkingArmy(ArmyText.Parse(before), _ => saves++);
        var words = operation.Split(' ');
        var id = int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
        var changed = words[0] switch
        {
            "merge" => army.Merge(id, int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture)),
            "upgrade-one" => army.UpgradeOneTroop(id),
            "split" => army.SplitOneTroop(id) is not null,
            _ => throw new ArgumentException(operation),
        };

        Assert.Equal(changes, changed);
        Assert.Equal(after ?? ArmyText.Describe(ArmyText.Parse(before).Troops), ArmyText.Describe(army.Troops));
        Assert.Equal(changes ? 1 : 0, saves);
        Assert.Equal(army.Troops.Values.Count(t => t.Position is not null), army.DeployedCount);
    }

    [Fact]
    public void AMergeFreesTheCellOfTheTroopThatLeft()
    {
        var army = ArmyText.Working(TwoDeployedSpearmen);
        army.Merge(1, 0);
        Assert.Null(army.At(6, 1));
        Assert.True(army.Place(0, 6, 1));
        Assert.Null(army.At(8, 5));
    }

    [Fact]
    public void SplittingAndMergingBackGivesTheTroopBack()
    {
        var army = ArmyText.Working("0 Druid 3 2 8,4");
        var split = army.SplitOneTroop(0)!;
        Assert.True(army.Merge(split.Id, 0));
        Assert.Equal("0 Druid 3 2 8,4", ArmyText.Describe(army.Troops));
    }
}
