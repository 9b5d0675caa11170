using Marchhold.Game.Town;

namespace Marchhold.Game.Army;

/// <summary>
/// One paid recruitment: the code in its button's name (not a troop count), its price, how many troops it gives,
/// their base level, the higher level one troop in six reaches (0 for none) and the tier's rarity table.
/// </summary>
public sealed record RecruitOption(int Code, ResourcePrice Price, int TroopCount, int BaseLevel, int HigherLevel)
{
    /// <summary>The option's button: "1TroopButton" for code 1, "10TroopsButton" and so on for the others.</summary>
    public string ButtonName => Code == 1 ? "1TroopButton" : Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "TroopsButton";

    public RarityTable Rarities => RarityTable.ForTier(BaseLevel);

    /// <summary>
    /// The price of <paramref name="times"/> of this option together, or null when a part would not fit in a
    /// resource count: such a run can never be paid, and must not be wrapped into a small or negative price.
    /// </summary>
    public ResourcePrice? PriceFor(int times)
    {
        if (times < 0) return null;
        static int? Times(int part, int n) => (long)part * n is var total and <= int.MaxValue ? (int)total : null;
        return Times(Price.Gold, times) is { } gold && Times(Price.Wood, times) is { } wood && Times(Price.Iron, times) is { } iron
            && Times(Price.Food, times) is { } food && Times(Price.Crystals, times) is { } crystals
            ? new ResourcePrice(gold, wood, iron, food, crystals)
            : null;
    }
}

/// <summary>The eight paid options, in the order of their buttons: a one-troop and a ten-troop option in each of
/// four tiers. Food is never asked for.</summary>
public static class RecruitOptions
{
    public static IReadOnlyList<RecruitOption> All { get; } =
    [
        new(1, Price(gold: 5000), 1, 1, 0),
        new(10, Price(gold: 45000), 10, 1, 2),
        new(25, Price(gold: 12000, wood: 500), 1, 2, 0),
        new(50, Price(gold: 100000, wood: 4750), 10, 2, 3),
        new(100, Price(gold: 27000, wood: 1200, iron: 500), 1, 3, 0),
        new(200, Price(gold: 250000, wood: 10000, iron: 4750), 10, 3, 4),
        new(500, Price(gold: 60000, wood: 2700, iron: 1200, crystals: 500), 1, 4, 0),
        new(1000, Price(gold: 550000, wood: 25000, iron: 10000, crystals: 4750), 10, 4, 5),
    ];

    /// <summary>The option of a code, or null: any other code costs nothing and recruits nothing.</summary>
    public static RecruitOption? Find(int code) => All.FirstOrDefault(o => o.Code == code);

    private static ResourcePrice Price(int gold, int wood = 0, int iron = 0, int crystals = 0) => new(gold, wood, iron, 0, crystals);
}
