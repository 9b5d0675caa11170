/*
 * Checks how troops in reserve are gathered into the icons of the reserve list. Armies are written
 * as text, parsed by ArmyText and passed to ReserveList.Build, whose groups are compared in order.
 */
using Marchhold.Game.Army;

namespace Marchhold.Game.Tests.Army;

public sealed class ReserveListTests
{
    /// <summary>
    /// Flattens each group to type, level, amount and the id of its representative, so one string
    /// shows grouping and order together.
    /// </summary>
    private static List<string> Icons(string army) =>
        ReserveList.Build(ArmyText.Parse(army).Troops).Select(g => $"{g.TroopType} {g.Level} {g.AmountText} #{g.Representative.Id}").ToList();

    [Fact]
    public void GroupsReserveTroopsByTypeAndLevelShownByTheFirstInTheArmy()
    {
        // Troops 4, 9 and 12 form one group although the number after the level differs; 13 has a
        // grid position and is left out.
        Assert.Equal(["Spearman 2 x1 #1", "Spearman 1 x3 #4"],
            Icons("4 Spearman 1 0 -; 1 Spearman 2 0 -; 9 Spearman 1 3 -; 12 Spearman 1 0 -; 13 Spearman 1 0 8,8"));
    }

    [Fact]
    public void OrdersLeaderMythicalSpecialRareAdvancedBasicThenUnknownTypesNamesZtoA()
    {
        var army = "0 Grunt 1 0 -; 1 Griffin 1 0 -; 2 Priest 1 0 -; 3 Lancer 1 0 -; 4 Scipio 1 0 -; 5 Bandwagon 1 0 -; "
            + "6 Swordman 1 0 -; 7 Treeant 1 0 -; 8 Spearman 1 0 -; 9 Skeleton warrior 1 0 -; 10 Longbowman 1 0 -; "
            + "11 Head hunter 1 0 -; 12 Elf ranger 1 0 -; 13 Crossbowman 1 0 -; 14 Archer 2 0 -; 15 Crusader 1 0 8,0";
        // Archer's level 2 does not lift it, since category and name come before level. Crusader
        // is deployed and missing.
        Assert.Equal(
            ["Scipio", "Griffin", "Bandwagon", "Lancer", "Priest", "Treeant", "Spearman", "Skeleton warrior", "Longbowman",
             "Head hunter", "Grunt", "Elf ranger", "Crossbowman", "Swordman", "Archer"],
            ReserveList.Build(ArmyText.Parse(army).Troops).Select(g => g.TroopType));
    }

    [Fact]
    public void HigherLevelsOfATypeComeFirstAndTheCategoriesAreExact()
    {
        Assert.Equal(["Grunt 3 x1 #5", "Grunt 2 x2 #0", "Grunt 1 x1 #2"], Icons("0 Grunt 2 0 -; 2 Grunt 1 0 -; 5 Grunt 3 0 -; 6 Grunt 2 0 -"));
        // Category lookup is case sensitive.
        Assert.Equal(TroopCategory.None, TroopCategories.Of("spearman"));
        Assert.Equal(TroopCategory.Leader, TroopCategories.Of("Scipio"));
        Assert.Empty(Icons("0 Grunt 1 0 8,0"));
    }
}
