using Marchhold.Game.Army;

namespace Marchhold.Game.Tests.Army;

public sealed class UpgradeAllTests
{
    private static string Spearmen(int count, int level = 1) =>
        string.Join("; ", Enumerable.Range(0, count).Select(i => $"{i} Spearman {level} 0 -"));

    // army; target level; merges; army after
    public static TheoryData<string, int, int, string> Cases => new()
    {
        // pass one pairs 0+1 and 2+3, pass two pairs the two level-2 troops
        { Spearmen(4), 3, 3, "0 Spearman 3 0 -" },
        { Spearmen(5), 3, 3, "0 Spearman 3 0 -; 4 Spearman 1 0 -" },
        { Spearmen(3), 3, 1, "0 Spearman 2 0 -; 2 Spearman 1 0 -" },
        // nothing is raised past the chosen level, nor past the cap, whatever the slider says
        { Spearmen(8), 2, 4, "0 Spearman 2 0 -; 2 Spearman 2 0 -; 4 Spearman 2 0 -; 6 Spearman 2 0 -" },
        { Spearmen(4, 14), 40, 2, "0 Spearman 15 0 -; 2 Spearman 15 0 -" },
        { Spearmen(2, 15), 16, 0, "0 Spearman 15 0 -; 1 Spearman 15 0 -" },
        { Spearmen(2), 1, 0, "0 Spearman 1 0 -; 1 Spearman 1 0 -" },
        // types never mix; a deployed troop met second leaves the grid while the first keeps its own place
        { "0 Grunt 1 0 -; 1 Lich 1 0 8,0; 2 Grunt 1 0 8,1; 3 Lich 1 2 -", 5, 2, "0 Grunt 2 0 -; 1 Lich 2 0 8,0" },
        // a troop raised in a pass waits for the next pass before it merges again
        { "0 Druid 2 0 -; 1 Druid 1 0 -; 2 Druid 1 0 -", 5, 2, "0 Druid 3 0 -" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MergesInPassesUpToTheChosenLevel(string before, int level, int merges, string after)
    {
        var saves = 0;
        var army = new WorkingArmy(ArmyText.Parse(before), _ => saves++);
        Assert.Equal(merges, army.UpgradeAllTroops(level));
        Assert.Equal(after, ArmyText.Describe(army.Troops));
        Assert.Equal(merges > 0 ? 1 : 0, saves);
        Assert.Equal(army.Troops.Values.Count(t => t.Position is not null), army.DeployedCount);
    }

    [Fact]
    public void TheProposedLevelIsTheHighestPlusOne()
    {
        var army = ArmyText.Working("0 Grunt 3 0 -; 1 Grunt 1 0 8,0; 2 Grunt 1 0 -");
        Assert.Equal(3, army.FindMaxTroopLevel());
        Assert.Equal(0, ArmyText.Working("").FindMaxTroopLevel());
    }
}
