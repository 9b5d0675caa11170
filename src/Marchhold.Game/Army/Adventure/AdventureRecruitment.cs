using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Army.Adventure;

/// <summary>What a number of troops costs on the adventure field.</summary>
public readonly record struct AdventurePrice(int Gold, int Wood, int Iron, int Crystals)
{
    public bool AffordableWith(GameData data) =>
        data.Gold >= Gold && data.Wood >= Wood && data.Iron >= Iron && data.Crystals >= Crystals;
}

/// <summary>
/// Recruiting between adventure battles: troops in lots of 1 to 1000 at the field's own prices, each drawn from the
/// main game's five tiers (basic three times in four, mythical one in a thousand).
/// </summary>
public static class AdventureRecruitment
{
    public static readonly IReadOnlyList<(int Amount, AdventurePrice Price)> Prices =
    [
        (1, new(5000, 0, 0, 0)),
        (10, new(45000, 0, 0, 0)),
        (25, new(100000, 12000, 0, 0)),
        (50, new(185000, 20000, 0, 0)),
        (100, new(350000, 35000, 15000, 0)),
        (200, new(650000, 60000, 25000, 0)),
        (500, new(1500000, 125000, 50000, 15000)),
        (1000, new(2500000, 200000, 80000, 25000)),
    ];

    /// <summary>The price of a lot; an amount that is not one of the lots costs nothing and recruits nobody.</summary>
    public static AdventurePrice? PriceOf(int amount)
    {
        foreach (var (lot, price) in Prices)
        {
            if (lot == amount) return price;
        }
        return null;
    }

    private static readonly TroopCategory[] Tiers =
        [TroopCategory.Basic, TroopCategory.Advanced, TroopCategory.Rare, TroopCategory.Special, TroopCategory.Mythical];

    /// <summary>The types a tier can draw, in catalogue order.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> TierTypes =
        [.. Tiers.Select(t => (IReadOnlyList<string>)[.. Battle.TroopCatalogue.TroopTypes.Where(n => TroopCategories.Of(n) == t)])];

    /// <summary>The tier a draw v in [0, 1] falls in: 0 basic (v &lt; 0.75) up to 4 mythical (v ≥ 0.999).</summary>
    public static int TierOf(float v) => v < 0.75f ? 0 : v < 0.92f ? 1 : v < 0.99f ? 2 : v < 0.999f ? 3 : 4;

    /// <summary>One troop drawn: its tier and type.</summary>
    public static (int Tier, string Type) Draw(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var tier = TierOf(random.Value());
        var pool = TierTypes[tier];
        return (tier, pool[random.Range(0, pool.Count)]);
    }
}
