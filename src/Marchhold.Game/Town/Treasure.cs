using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>What the treasure holds, or pays, of each of its four resources.</summary>
public readonly record struct TreasureAmounts(int Gold, int Food, int Wood, int Iron)
{
    public bool IsEmpty => Gold <= 0 && Food <= 0 && Wood <= 0 && Iron <= 0;

    public TreasureAmounts Times(int factor) => new(Mul(Gold, factor), Mul(Food, factor), Mul(Wood, factor), Mul(Iron, factor));

    private static int Mul(int value, int factor) => (int)Math.Clamp((long)value * factor, 0, int.MaxValue);
}

/// <summary>How the population is divided between gold, food, wood and iron: the four treasure shares.</summary>
public readonly record struct TreasureShares(float Gold, float Food, float Wood, float Iron)
{
    public static TreasureShares Of(PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new(data.SliderGoldValue, data.SliderFoodValue, data.SliderWoodValue, data.SliderIronValue);
    }

    /// <summary>Stores the shares, each truncated to a whole number, as the record's saved shares.</summary>
    public void SaveTo(PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.SliderGoldValue = Whole(Gold);
        data.SliderFoodValue = Whole(Food);
        data.SliderWoodValue = Whole(Wood);
        data.SliderIronValue = Whole(Iron);
    }

    private static int Whole(float value) => float.IsFinite(value) ? (int)Math.Clamp(value, 0, int.MaxValue) : 0;
}

/// <summary>
/// The treasure's production: the population divided by the shares works for gold, food, wood and iron at fixed
/// rates per person and hour, from the last collection for at most <see cref="MaxHours"/> hours of server time.
/// </summary>
public static class Treasure
{
    public const double MaxHours = 8;
    public const int GoldPerPersonPerHour = 3;
    public const int FoodPerPersonPerHour = 2;
    public const int WoodPerPersonPerHour = 1;
    public const int IronPerPersonPerHour = 1;

    /// <summary>
    /// Hours of production between the last collection and server time now, 0 to 8. A last collection in the future
    /// (a clock that was ahead) counts as now, so time never runs backwards into a debt.
    /// </summary>
    public static double ElapsedHours(DateTime serverNow, DateTime lastCollected)
    {
        var hours = (serverNow - lastCollected).TotalHours;
        return double.IsFinite(hours) ? Math.Clamp(hours, 0, MaxHours) : 0;
    }

    /// <summary>The people working for one share: share / sum of shares × population, truncated; none when the
    /// shares add up to nothing.</summary>
    public static int Workers(float share, float sumOfShares, int population)
    {
        if (!(sumOfShares > 0) || !(share > 0) || population <= 0) return 0;
        var workers = share / sumOfShares * population;
        return workers >= int.MaxValue ? int.MaxValue : (int)workers;
    }

    /// <summary>What <paramref name="hours"/> of production give with these shares.</summary>
    public static TreasureAmounts Amounts(TreasureShares shares, int population, double hours)
    {
        var sum = (float)SumOfSavedShares(shares);
        return new(
            Amount(GoldPerPersonPerHour, Workers(shares.Gold, sum, population), hours),
            Amount(FoodPerPersonPerHour, Workers(shares.Food, sum, population), hours),
            Amount(WoodPerPersonPerHour, Workers(shares.Wood, sum, population), hours),
            Amount(IronPerPersonPerHour, Workers(shares.Iron, sum, population), hours));
    }

    /// <summary>What the treasure holds at server time <paramref name="serverNow"/>, from the saved shares.</summary>
    public static TreasureAmounts Stored(PlayerState data, DateTime serverNow)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Amounts(TreasureShares.Of(data), data.Population, ElapsedHours(serverNow, data.LastCollected));
    }

    /// <summary>The rates per hour that slider positions would give (the labels beside the sliders).</summary>
    public static TreasureAmounts RatesPerHour(TreasureShares positions, int population)
    {
        var sum = positions.Gold + positions.Food + positions.Wood + positions.Iron;
        return new(
            Rate(GoldPerPersonPerHour, Workers(positions.Gold, sum, population)),
            Rate(FoodPerPersonPerHour, Workers(positions.Food, sum, population)),
            Rate(WoodPerPersonPerHour, Workers(positions.Wood, sum, population)),
            Rate(IronPerPersonPerHour, Workers(positions.Iron, sum, population)));
    }

    /// <summary>The moment the treasure is full: 8 hours after the last collection.</summary>
    public static DateTime FullAt(DateTime lastCollected) =>
        lastCollected > DateTime.MaxValue.AddHours(-MaxHours) ? DateTime.MaxValue : lastCollected.AddHours(MaxHours);

    /// <summary>The town's alert: the treasure has produced all it can.</summary>
    public static bool IsFull(DateTime serverNow, DateTime lastCollected) => serverNow >= FullAt(lastCollected);

    /// <summary>
    /// The collection: adds <paramref name="factor"/> times the stored amounts (from the saved shares) to the
    /// resources, then saves <paramref name="newShares"/> and server time as the last collection. Returns what was
    /// added.
    /// </summary>
    public static TreasureAmounts Collect(PlayerState data, DateTime serverNow, int factor, TreasureShares? newShares = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var paid = Stored(data, serverNow).Times(Math.Max(factor, 0));
        data.Gold = Rewards.SaturatingAdd(data.Gold, paid.Gold);
        data.Food = Rewards.SaturatingAdd(data.Food, paid.Food);
        data.Wood = Rewards.SaturatingAdd(data.Wood, paid.Wood);
        data.Iron = Rewards.SaturatingAdd(data.Iron, paid.Iron);
        newShares?.SaveTo(data);
        data.LastCollected = DateTime.SpecifyKind(serverNow, DateTimeKind.Utc);
        return paid;
    }

    // The saved shares are whole numbers; their sum is taken in 64 bits so that huge shares from a save cannot wrap
    // to a negative or zero sum.
    private static double SumOfSavedShares(TreasureShares s) => Math.Max(0, (double)s.Gold) + Math.Max(0, s.Food) + Math.Max(0, s.Wood) + Math.Max(0, s.Iron);

    private static int Rate(int perPerson, int workers) => (int)Math.Min((long)perPerson * workers, int.MaxValue);

    private static int Amount(int perPerson, int workers, double hours)
    {
        var amount = hours * Rate(perPerson, workers);
        return amount >= int.MaxValue ? int.MaxValue : (int)amount;
    }
}
