/*
 * Tests the manual operations on the 9 by 9 grid: deploying, placing, moving and removing single
 * troops. Each returns true only if something changed, and the tests check both that answer and
 * the resulting cells. The last two tests cover the constructor, which works on a copy of the army
 * it is given and refuses one with impossible cells.
 */
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

public sealed class GridTests
{
    /// <summary>
    /// Fills rows from the front: id 0 stands on 8,0 and id 9 on 7,0. Nine rows use ids 0 to 80, so
    /// the tests give their extra troop id 100.
    /// </summary>
    private static string FullRows(int rows) =>
        string.Join("; ", Enumerable.Range(0, rows * 9).Select(i => $"{i} Grunt 1 0 {8 - i / 9},{i % 9}"));

    [Fact]
    public void DeployOneTakesTheFirstFreeCellFromTheFrontRowAndNothingWhenTheGridIsFull()
    {
        var army = ArmyText.Working("0 Grunt 1 0 -");
        Assert.True(army.DeployOneTroop(0));
        Assert.Equal("8,0", ArmyText.Cell(army.Troops[0]));

        army = ArmyText.Working(FullRows(1) + "; 100 Grunt 1 0 -");
        Assert.True(army.DeployOneTroop(100));
        Assert.Equal("7,0", ArmyText.Cell(army.Troops[100]));

        army = ArmyText.Working(FullRows(9) + "; 100 Grunt 1 0 -");
        Assert.False(army.HasFreeCell);
        Assert.False(army.DeployOneTroop(100));
        Assert.Null(army.Troops[100].Position);
        Assert.Equal(81, army.DeployedCount);
    }

    [Fact]
    public void PlacingOnATakenCellSendsItsTroopToTheReserve()
    {
        var army = ArmyText.Working("0 Grunt 1 0 8,4; 1 Lich 2 0 -; 2 Lich 1 0 3,3");
        Assert.True(army.Place(1, 8, 4));
        // Troop 2 comes from 3,3, yet the troop it displaces goes to the reserve and not to 3,3:
        // Place does not swap, as Move does.
        Assert.True(army.Place(2, 8, 4));
        Assert.Equal("0 Grunt 1 0 -; 1 Lich 2 0 -; 2 Lich 1 0 8,4", ArmyText.Describe(army.Troops));
        Assert.Null(army.At(3, 3));
        // Refused because troop 2 already stands there; the next two cells lie outside rows 0 to
        // 8.
        Assert.False(army.Place(2, 8, 4));
        Assert.False(army.Place(2, 9, 0));
        Assert.False(army.Place(2, -1, 0));
    }

    [Fact]
    public void MovingOntoATroopSwapsTheTwoAndEveryTroopHasACellOfItsOwn()
    {
        var army = ArmyText.Working("0 Grunt 1 0 3,1; 1 Lich 2 0 5,5; 2 Lich 2 0 -");
        Assert.True(army.Move(0, 5, 4));
        Assert.True(army.Move(0, 5, 5));
        Assert.Equal("0 Grunt 1 0 5,5; 1 Lich 2 0 5,4; 2 Lich 2 0 -", ArmyText.Describe(army.Troops));
        Assert.NotSame(army.Troops[0].Position, army.Troops[1].Position);

        // off the grid, onto its own cell, or a reserve troop: nothing moves
        Assert.False(army.Move(0, 5, 9));
        Assert.False(army.Move(0, 5, 5));
        Assert.False(army.Move(2, 0, 0));
        Assert.False(army.Move(42, 0, 0));
        Assert.True(army.Remove(1));
        Assert.False(army.Remove(1));
        Assert.Equal(1, army.DeployedCount);
    }

    [Fact]
    public void TheWorkingArmyIsACopyAndEachChangeIsSavedAsSlotZeroSavesIt()
    {
        var stored = ArmyData.StartingArmy();
        var saved = new List<ArmyData>();
        // The copy keeps each saved state as it was at that moment, whatever happens to the
        // working army later.
        var army = new WorkingArmy(stored, a => saved.Add(a.Copy()));
        army.Remove(0);
        // The army passed in still has its troop on the grid, so the removal touched the copy
        // alone.
        Assert.NotNull(stored.Troops[0].Position);
        var last = Assert.Single(saved);
        Assert.Equal(("default", 0), (last.ArmyName, last.SavePosition));
        Assert.Null(last.Troops[0].Position);
    }

    [Theory]
    [InlineData("0 Grunt 1 0 8,4; 1 Grunt 1 0 8,4")]
    [InlineData("0 Grunt 1 0 9,4")]
    public void AnArmyThatSkippedTheLoadCheckIsRefusedRatherThanWorkedOn(string text)
    {
        // Two troops on one cell, or a row of 9, make the constructor throw, so an army has to be
        // mended before it gets here.
        Assert.Throws<ArgumentException>(() => ArmyText.Working(text));
    }
}
