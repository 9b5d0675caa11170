using System.Globalization;

namespace Marchhold.Game.Ui;

/// <summary>Resource and price labels in "K", "M", "B" and "T" form.</summary>
public static class AbbrevationUtility
{
    // Thresholds and divisors, largest first; the first whose threshold the magnitude exceeds wins.
    private static readonly (long Above, decimal Divisor, string Suffix)[] Steps =
    [
        (999_999_999_999, 1_000_000_000_000m, " T"),
        (999_999_999, 1_000_000_000m, " B"),
        (999_999, 1_000_000m, " M"),
        (9_999, 1_000m, " K"),
    ];

    public static string AbbreviateNumber(int num) => AbbreviateNumber((long)num);

    /// <summary>
    /// At most two decimals, trailing zeros dropped, ties away from zero, invariant culture:
    /// 12345 is "12.35 K", 10000 "10 K", 999999 "1000 K", 9999 "9999", -25000 "-25 K".
    /// </summary>
    public static string AbbreviateNumber(long num)
    {
        foreach (var (above, divisor, suffix) in Steps)
        {
            // Compared on both sides rather than by absolute value: the magnitude of long.MinValue does not fit.
            if (num > above || num < -above)
            {
                var scaled = Math.Round(num / divisor, 2, MidpointRounding.AwayFromZero);
                return scaled.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
            }
        }
        return num.ToString(CultureInfo.InvariantCulture);
    }
}
