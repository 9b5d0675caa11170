/*
 * Checks Market.Trade against two tables of expected arrivals, for 100 and for 50 units, over the
 * 25 pairs of resource names. Trade both changes the PlayerData it is given and returns the
 * amounts that left and arrived, so the tests compare the two. Further cases cover huge stocks,
 * amounts too small to trade and names that are no resource.
 */
using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Tests.Town;

public sealed class MarketTests
{
    private static readonly string[] Names = ["gold", "wood", "food", "iron", "crystals"];

    // what 100 and 50 units of the origin (row) give of the destination (column), with the 10 % loss
    private static readonly int[,] ForHundred =
    {
        { 90, 45, 45, 27, 0 },
        { 180, 90, 90, 54, 0 },
        { 180, 90, 90, 54, 0 },
        { 299, 149, 149, 90, 0 },
        { 45000, 22500, 22500, 13500, 90 },
    };

    /// <summary>
    /// Half of the cell above with the fraction cut: 27 iron for 100 gold become 13 for 50, and 299
    /// gold for 100 iron become 149.
    /// </summary>
    private static readonly int[,] ForFifty =
    {
        { 45, 22, 22, 13, 0 },
        { 90, 45, 45, 27, 0 },
        { 90, 45, 45, 27, 0 },
        { 149, 74, 74, 45, 0 },
        { 22500, 11250, 11250, 6750, 45 },
    };

    public static IEnumerable<object[]> Pairs()
    {
        // 5 origins by 5 destinations by 3 percentages give 75 cases; at 0 percent the arrival is
        // 0 without a table.
        for (var o = 0; o < 5; o++)
            for (var d = 0; d < 5; d++)
                foreach (var percent in new[] { 0, 50, 100 })
                    yield return [Names[o], Names[d], percent, percent switch { 0 => 0, 50 => ForFifty[o, d], _ => ForHundred[o, d] }];
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EveryPairTradesAtItsFixedRateLessTenPercent(string origin, string destination, int percent, int received)
    {
        // With every stock at 100, the percentage is also the number of units that leave.
        var data = new PlayerData { Gold = 100, Wood = 100, Food = 100, Iron = 100, Crystals = 100 };
        var trade = Market.Trade(data, origin, destination, percent)!.Value;
        Assert.Equal((percent, received), (trade.OriginAmount, trade.DestinationAmount));
        // A resource traded for itself loses and gains on one stock: gold for gold at 50 percent
        // leaves 100 - 50 + 45 = 95.
        var expectedOrigin = origin == destination ? 100 - percent + received : 100 - percent;
        Assert.Equal(expectedOrigin, Resources.Get(data, origin));
        if (origin != destination) Assert.Equal(100 + received, Resources.Get(data, destination));
        Assert.Equal(100, data.Population);
    }

    /// <summary>
    /// Both amounts drop their fraction: 1 gold leaves but its 0.9 arrives as 0, and 10 percent of
    /// 5 crystals is half a crystal, so nothing leaves.
    /// </summary>
    [Theory]
    [InlineData("gold", 1000, "wood", 50, 500, 225)]
    [InlineData("gold", 1, "gold", 100, 1, 0)]
    [InlineData("crystals", 5, "gold", 10, 0, 0)]
    [InlineData("gold", 33_554_431, "wood", 100, 33_554_431, 15_099_494)] // past single precision: never more than the stock
    [InlineData("crystals", int.MaxValue, "gold", 100, int.MaxValue, int.MaxValue)] // the arrival saturates
    public void TradesNeverTakeMoreThanTheStockNorWrap(string origin, int stock, string destination, int percent, int leaves, int arrives)
    {
        var data = new PlayerData();
        Resources.Set(data, origin, stock);
        var trade = Market.Trade(data, origin, destination, percent)!.Value;
        Assert.Equal((leaves, arrives), (trade.OriginAmount, trade.DestinationAmount));
        if (origin != destination) Assert.Equal((stock - leaves, arrives), (Resources.Get(data, origin), Resources.Get(data, destination)));
    }

    [Fact]
    public void NamesOutsideTheFiveTradeNothing()
    {
        var data = new PlayerData { Gold = 100 };
        Assert.Null(Market.Trade(data, "population", "gold", 100));
        // Names are matched by case, so "Gold" is as unknown as "population".
        Assert.Null(Market.Trade(data, "gold", "Gold", 100));
        Assert.Equal(0f, Market.CalculateConversionRate("gold", "population"));
        Assert.Equal((100, 100), (data.Gold, data.Population));
    }
}
