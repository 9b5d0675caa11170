/*
 * Tests the three automatic deployment rules of WorkingArmy and the command that clears the grid.
 * Armies are written as text, deployed, and compared as text or by the order of their cells. Row 8
 * is the front, and a rule fills each row from column 0. AutoDeploy returns how many troops stand
 * afterwards, and troops it cannot use stay in the reserve.
 */
using Marchhold.Game.Army;

namespace Marchhold.Game.Tests.Army;

public sealed class AutoDeployTests
{
    [Fact]
    public void SmartPutsMeleeInFrontRangedBehindAndTheRestAtTheBack()
    {
        // Lancer is mounted (melee rows); Druid is neither melee nor ranged (back rows); level 0 is never chosen.
        var army = ArmyText.Working("0 Spearman 3 0 -; 1 Longbowman 5 0 2,2; 2 Spearman 3 0 -; 3 Druid 2 0 -; 4 Lancer 3 0 -; 5 Lancer 4 0 -; 6 Grunt 0 0 -");
        // The front row goes by level and then id: Lancer 5 at level 4 takes 8,0, then ids 0, 2
        // and 4 at level 3 follow. The Longbowman leaves 2,2 for 5,0, and the Grunt at level 0 is
        // not counted.
        Assert.Equal(6, army.AutoDeploy("smart"));
        Assert.Equal("0 Spearman 3 0 8,1; 1 Longbowman 5 0 5,0; 2 Spearman 3 0 8,2; 3 Druid 2 0 2,0; 4 Lancer 3 0 8,3; 5 Lancer 4 0 8,0; 6 Grunt 0 0 -",
            ArmyText.Describe(army.Troops));
    }

    [Fact]
    public void SmartWithOnlyRangedTroopsLeavesTheFrontEmptyAndFillsBackwardsFromRowFive()
    {
        var text = string.Join("; ", Enumerable.Range(0, 30).Select(i => $"{i} Longbowman {1 + i % 3} 0 -"));
        var army = ArmyText.Working(text);
        Assert.Equal(30, army.AutoDeploy("smart"));
        var rows = army.Troops.Values.Select(t => t.Position!.Row).ToList();
        // Rows 5, 4 and 3 hold 27 of the 30, so the last three spill into row 2.
        Assert.Equal(27, rows.Count(r => r is 5 or 4 or 3));
        Assert.Equal(3, rows.Count(r => r == 2));
        Assert.DoesNotContain(rows, r => r > 5);
        // highest level first, equal levels by id: ids 2, 5, 8 … (level 3) open row 5
        Assert.Equal("5,0", ArmyText.Cell(army.Troops[2]));
        Assert.Equal("5,1", ArmyText.Cell(army.Troops[5]));
    }

    [Fact]
    public void ByLevelDeploysTheHighest81FromTheFrontRowAndBreaksTiesById()
    {
        // Levels cycle through 1 to 5, 18 troops each, and the first 40 already stand on the grid,
        // so the rule has to move troops as well as add them.
        var text = string.Join("; ", Enumerable.Range(0, 90).Select(i => $"{i} Grunt {1 + (i * 7) % 5} {i % 5} {(i < 40 ? $"{i / 9},{i % 9}" : "-")}"));
        var army = ArmyText.Working(text);
        Assert.Equal(81, army.AutoDeploy("level"));

        // Reading the cells from row 8 back and left to right gives the order of deployment, so
        // equal id lists prove both the choice and the places.
        var deployed = army.Troops.Values.Where(t => t.Position is not null)
            .OrderByDescending(t => t.Position!.Row).ThenBy(t => t.Position!.Column).ToList();
        var expected = army.Troops.Values.OrderByDescending(t => t.Level).ThenBy(t => t.Id).Take(81).ToList();
        Assert.Equal(expected.Select(t => t.Id), deployed.Select(t => t.Id));
        Assert.Equal(9, army.Troops.Values.Count(t => t.Position is null));
        Assert.All(army.Troops.Values.Where(t => t.Position is null), t => Assert.True(t.Level <= expected[^1].Level));
    }

    [Theory]
    [InlineData("rarity")]
    [InlineData("")]
    [InlineData(null)]
    public void AnyOtherRuleDeploysByRarity(string? rule)
    {
        var army = ArmyText.Working("0 Grunt 5 0 8,8; 1 Grunt 1 4 -; 2 Lich 1 2 -; 3 Lich 9 4 -");
        Assert.Equal(4, army.AutoDeploy(rule));
        // Troops 1 and 3 share rarity 4, and the lower id goes first although its level is 1
        // against 9: level does not break the tie.
        Assert.Equal("0 Grunt 5 0 8,3; 1 Grunt 1 4 8,0; 2 Lich 1 2 8,2; 3 Lich 9 4 8,1", ArmyText.Describe(army.Troops));
    }

    /// <summary>A type without a figure would stand with no health: every rule leaves it in the reserve, even one
    /// that stood on the grid, and it keeps its place in the army.</summary>
    [Theory]
    [InlineData("smart")]
    [InlineData("level")]
    [InlineData("rarity")]
    public void TypesWithoutAFigureStayInTheReserve(string rule)
    {
        var army = ArmyText.Working("0 Wyvern rider 9 4 8,8; 1 Grunt 1 0 -; 2 Wyvern rider 9 4 -");
        Assert.Equal(1, army.AutoDeploy(rule));
        Assert.Equal(("-", "-", 3), (ArmyText.Cell(army.Troops[0]), ArmyText.Cell(army.Troops[2]), army.Troops.Count));
    }

    [Fact]
    public void RemoveAllSendsEveryTroopToTheReserveAndSavesOnlyWhenSomethingStood()
    {
        var saves = 0;
        var army = new WorkingArmy(ArmyText.Parse("0 Grunt 1 0 8,8; 1 Grunt 1 0 -"), _ => saves++);
        Assert.Equal(1, army.RemoveAllTroops());
        // With the grid already empty the call returns 0 and does not save, so the counter stays
        // at 1.
        Assert.Equal(0, army.RemoveAllTroops());
        Assert.Equal((0, 1), (army.DeployedCount, saves));
        Assert.Null(army.At(8, 8));
    }
}
