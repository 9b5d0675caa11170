using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>What an expedition costs: gold and food that grow with the strength of the whole army.</summary>
public static class ExpeditionPrice
{
    public const int MaxGold = 25000;
    public const int MaxFood = 10000;

    /// <summary>Sum over every troop, deployed or in reserve, of level × level × (rarity + 1); saturates at int.MaxValue.</summary>
    public static int CalculateArmyPower(ArmyData? army)
    {
        if (army?.Troops is null) return 0;
        long power = 0;
        foreach (var troop in army.Troops.Values)
        {
            if (troop is null) continue;
            power += (long)troop.Level * troop.Level * (troop.Rarity + 1L);
            if (power >= int.MaxValue) return int.MaxValue;
        }
        return (int)Math.Max(0, power);
    }

    public static int CalculateExpeditionGold(int armyPower) => (int)Math.Min(RoundOff((double)armyPower + 1000), MaxGold);

    public static int CalculateExpeditionFood(int armyPower) => (int)Math.Min(RoundOff((double)armyPower + 400), MaxFood);

    /// <summary>Units up to 100, hundreds up to 10,000, thousands above; halves go to the even neighbour.</summary>
    public static double RoundOff(double x)
    {
        if (x < 0) return 0;
        if (x <= 100) return Math.Round(x, MidpointRounding.ToEven);
        if (x <= 10000) return Math.Round(x / 100, MidpointRounding.ToEven) * 100;
        return Math.Round(x / 1000, MidpointRounding.ToEven) * 1000;
    }
}
