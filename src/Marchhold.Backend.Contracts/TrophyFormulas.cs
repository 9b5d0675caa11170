namespace Marchhold.Game.Battle.Outcome;

/// <summary>
/// Trophies won or lost against another player, from the ranking values stored before the battle.
/// The points formula weighs the two trophy counts; the older position formula the two ranking places.
/// </summary>
public static class TrophyFormulas
{
    public const int MaxWon = 100;
    public const int MaxLost = 50;

    /// <summary>Trophies won by the points formula: 100 × log10(O / P) rounded half to even, + 15, within 1..100.</summary>
    public static int CalculateTrophiesWon(int playerPoints, int opponentPoints)
    {
        var v = Math.Round(100 * Math.Log10(Points(opponentPoints) / Points(playerPoints)), MidpointRounding.ToEven);
        return (int)Math.Clamp(v + 15, 1, MaxWon);
    }

    /// <summary>Trophies lost by the points formula: 25 × log10(P / O) rounded half to even, + 5, within 1..50.</summary>
    public static int CalculateTrophiesLost(int playerPoints, int opponentPoints)
    {
        var v = Math.Round(25 * Math.Log10(Points(playerPoints) / Points(opponentPoints)), MidpointRounding.ToEven);
        return (int)Math.Clamp(v + 5, 1, MaxLost);
    }

    /// <summary>Trophies won by the position formula (a smaller place is better): 3 × (b − a) + 1 against a better player, else 3.</summary>
    public static int CalculateTrophiesWon_Old(int playerPosition, int opponentPosition)
    {
        long a = opponentPosition, b = playerPosition;
        return a < b ? (int)Math.Min(3 * (b - a) + 1, int.MaxValue) : 3;
    }

    /// <summary>Trophies lost by the position formula: 1 against a better player, else the gap between the places.</summary>
    public static int CalculateTrophiesLost_Old(int playerPosition, int opponentPosition)
    {
        long a = opponentPosition, b = playerPosition;
        return a < b ? 1 : (int)Math.Min(a - b, int.MaxValue);
    }

    /// <summary>Points below 2 count as 1, so the logarithm never sees 0.</summary>
    private static double Points(int points) => points < 2 ? 1 : points;
}
