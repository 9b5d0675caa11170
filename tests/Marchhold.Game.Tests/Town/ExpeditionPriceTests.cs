/*
 * Pins the expedition price as a function of army power, and the power as a sum over the troops.
 */
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class ExpeditionPriceTests
{
    /// <summary>
    /// The rows fit a base of 1000 gold or 400 food plus the power, rounded to hundreds up to 10000
    /// and to thousands above, then capped at 25000 and 10000. Power 1050 gives 2050 gold, so 20.5
    /// hundreds, rounded to 20 and priced at 2000.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 400)]
    [InlineData(10, 1000, 400)]
    [InlineData(50, 1000, 400)]       // 10.5 and 4.5 go to the even neighbour
    [InlineData(150, 1200, 600)]      // 11.5 and 5.5 go up to the even one
    [InlineData(1050, 2000, 1400)]
    [InlineData(9600, 11000, 10000)]  // 10000 by the hundreds rule
    [InlineData(9601, 11000, 10000)]  // 10001 by the thousands rule
    [InlineData(9700, 11000, 10000)]
    [InlineData(30000, 25000, 10000)]
    [InlineData(int.MaxValue, 25000, 10000)]
    public void Price_follows_the_army_power(int power, int gold, int food)
    {
        Assert.Equal(gold, ExpeditionPrice.CalculateExpeditionGold(power));
        Assert.Equal(food, ExpeditionPrice.CalculateExpeditionFood(power));
    }

    [Fact]
    public void Power_counts_every_troop_and_saturates_instead_of_wrapping()
    {
        var army = new ArmyData();
        army.AddTroop(new Troop { TroopType = "Spearman", Level = 3, Rarity = 2, Amount = 1 });
        army.AddTroop(new Troop { TroopType = "Archer", Level = 1, Rarity = 0, Amount = 1, Position = new GridPosition(8, 0) });
        Assert.Equal(28, ExpeditionPrice.CalculateArmyPower(army));
        Assert.Equal(0, ExpeditionPrice.CalculateArmyPower(null));

        // A level this high would overflow an int sum, so the total has to stop at the maximum.
        army.AddTroop(new Troop { TroopType = "Spearman", Level = int.MaxValue, Rarity = 4, Amount = 1 });
        Assert.Equal(int.MaxValue, ExpeditionPrice.CalculateArmyPower(army));
    }
}
