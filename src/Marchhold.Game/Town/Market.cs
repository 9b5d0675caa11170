using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>One exchange of the marketplace: what leaves the origin's stock and what arrives at the destination's.</summary>
public readonly record struct MarketTrade(string Origin, string Destination, int OriginAmount, int DestinationAmount);

/// <summary>
/// The marketplace's fixed rates: a resource's value in gold (gold 1, wood 2, food 2, iron 10/3, crystals 500)
/// divided by the destination's, less the market's 10 %. Amounts are reckoned in 64 bits: the origin amount never
/// exceeds the stock, and the amount received stops at int.MaxValue instead of wrapping.
/// </summary>
public static class Market
{
    public const float MarketFactor = 0.9f;

    private static readonly string[] Order = [Resources.Gold, Resources.Wood, Resources.Food, Resources.Iron, Resources.Crystals];

    // origin row by destination column, in the order above: destination received for one unit of origin
    private static readonly float[,] BaseRates =
    {
        { 1f, 0.5f, 0.5f, 0.3f, 0.002f },
        { 2f, 1f, 1f, 0.6f, 0.004f },
        { 2f, 1f, 1f, 0.6f, 0.004f },
        { 3.3333333f, 1.6666666f, 1.6666666f, 1f, 0.006666667f },
        { 500f, 250f, 250f, 150f, 1f },
    };

    /// <summary>Destination received per unit of origin, after the loss; 0 for any pair outside the five.</summary>
    public static float CalculateConversionRate(string? origin, string? destination)
    {
        var row = Array.IndexOf(Order, origin);
        var column = Array.IndexOf(Order, destination);
        if (row < 0 || column < 0) return 0f;
        return BaseRates[row, column] * MarketFactor;
    }

    /// <summary>The part of a stock the slider's percentage sells: whole units, never more than the stock.</summary>
    public static int OriginAmount(int percent, int stock)
    {
        if (stock <= 0) return 0;
        var amount = (long)Math.Clamp(percent, 0, 100) * stock / 100;
        return (int)Math.Min(amount, stock);
    }

    /// <summary>
    /// What arrives for <paramref name="originAmount"/> units: the product in single precision (so 100 iron give 149
    /// wood and 100 gold give 45, as the market has always paid), truncated toward zero, and held at int.MaxValue
    /// where crystals would overflow.
    /// </summary>
    public static int DestinationAmount(string? origin, string? destination, int originAmount)
    {
        if (originAmount <= 0) return 0;
        var amount = CalculateConversionRate(origin, destination) * (float)originAmount;
        return amount >= 2147483648f ? int.MaxValue : (int)amount;
    }

    /// <summary>The trade the slider's percentage would make with the stocks as they are now.</summary>
    public static MarketTrade Quote(PlayerState data, string origin, string destination, int percent)
    {
        var from = OriginAmount(percent, Resources.Get(data, origin));
        return new(origin, destination, from, DestinationAmount(origin, destination, from));
    }

    /// <summary>
    /// Makes the trade, quoted again from the stocks at this moment so a stale amount can never take more than the
    /// stock holds; null (and nothing changed) when a name is not one of the five.
    /// </summary>
    public static MarketTrade? Trade(PlayerState data, string origin, string destination, int percent)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Resources.IsTradeable(origin) || !Resources.IsTradeable(destination)) return null;
        var trade = Quote(data, origin, destination, percent);
        Resources.Set(data, origin, Resources.Get(data, origin) - trade.OriginAmount);
        Resources.Set(data, destination, Battle.Outcome.Rewards.SaturatingAdd(Resources.Get(data, destination), trade.DestinationAmount));
        return trade;
    }
}
