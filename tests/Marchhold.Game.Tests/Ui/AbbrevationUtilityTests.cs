/*
 * Checks how numbers are shortened for labels, through the int and the long overload, which the
 * parameter type of each test selects.
 */
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class AbbrevationUtilityTests
{
    /// <summary>
    /// Values below 10,000 in size stay whole; larger ones get at most two decimals, with halves
    /// rounded away from zero: 10,005 is 10.005 K and shows 10.01 K. The unit is chosen before
    /// rounding, so 999,999 shows 1000 K and not 1 M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-1, "-1")]
    [InlineData(9_999, "9999")]
    [InlineData(-9_999, "-9999")]
    [InlineData(10_000, "10 K")]
    [InlineData(-10_000, "-10 K")]
    [InlineData(12_344, "12.34 K")]
    [InlineData(12_345, "12.35 K")]
    [InlineData(10_005, "10.01 K")]
    [InlineData(-10_005, "-10.01 K")]
    [InlineData(-25_000, "-25 K")]
    [InlineData(10_100, "10.1 K")]
    [InlineData(999_994, "999.99 K")]
    [InlineData(999_999, "1000 K")]
    [InlineData(-999_999, "-1000 K")]
    [InlineData(1_000_000, "1 M")]
    [InlineData(-1_000_000, "-1 M")]
    [InlineData(1_235_000, "1.24 M")]
    [InlineData(999_999_999, "1000 M")]
    [InlineData(1_000_000_000, "1 B")]
    [InlineData(-1_000_000_000, "-1 B")]
    [InlineData(int.MaxValue, "2.15 B")]
    [InlineData(int.MinValue, "-2.15 B")]
    public void Ints_at_every_boundary(int value, string expected) =>
        Assert.Equal(expected, AbbrevationUtility.AbbreviateNumber(value));

    /// <summary>
    /// T is the largest unit, so the extremes keep a long whole part.
    /// </summary>
    [Theory]
    [InlineData(999_999_999_999, "1000 B")]
    [InlineData(1_000_000_000_000, "1 T")]
    [InlineData(-1_000_000_000_000, "-1 T")]
    [InlineData(1_234_567_890_123, "1.23 T")]
    [InlineData(long.MaxValue, "9223372.04 T")]
    [InlineData(long.MinValue, "-9223372.04 T")]
    public void Longs_reach_the_trillions(long value, string expected) =>
        Assert.Equal(expected, AbbrevationUtility.AbbreviateNumber(value));
}
