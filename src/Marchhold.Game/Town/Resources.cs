using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// The five tradeable resources by their lower-case names ("gold", "food", "wood", "iron", "crystals"), as the
/// marketplace, the prices and the command-line tool name them. Population is not among them: it cannot be spent.
/// </summary>
public static class Resources
{
    public const string Gold = "gold";
    public const string Food = "food";
    public const string Wood = "wood";
    public const string Iron = "iron";
    public const string Crystals = "crystals";

    public static readonly string[] Tradeable = [Gold, Food, Wood, Iron, Crystals];

    public static bool IsTradeable(string? name) => name is not null && Array.IndexOf(Tradeable, name) >= 0;

    /// <summary>The stock of a resource; 0 for a name outside the five.</summary>
    public static int Get(PlayerState data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return name switch
        {
            Gold => data.Gold,
            Food => data.Food,
            Wood => data.Wood,
            Iron => data.Iron,
            Crystals => data.Crystals,
            _ => 0,
        };
    }

    public static void Set(PlayerState data, string name, int value)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (name)
        {
            case Gold: data.Gold = value; break;
            case Food: data.Food = value; break;
            case Wood: data.Wood = value; break;
            case Iron: data.Iron = value; break;
            case Crystals: data.Crystals = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(name), name, "not a tradeable resource");
        }
    }

    /// <summary>The capitalised form the hand-over keys use ("Gold" for "gold").</summary>
    public static string KeyName(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];
}

/// <summary>A price in the five spendable resources.</summary>
public readonly record struct ResourcePrice(int Gold, int Wood, int Iron, int Food, int Crystals)
{
    /// <summary>The player holds at least this much of every resource.</summary>
    public bool IsAffordable(PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.Gold >= Gold && data.Wood >= Wood && data.Iron >= Iron && data.Crystals >= Crystals && data.Food >= Food;
    }

    public bool HasNegativePart => Gold < 0 || Wood < 0 || Iron < 0 || Food < 0 || Crystals < 0;

    /// <summary>Takes the price from the player's resources; the caller has checked that it is affordable.</summary>
    public void TakeFrom(PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Gold -= Gold;
        data.Wood -= Wood;
        data.Iron -= Iron;
        data.Food -= Food;
        data.Crystals -= Crystals;
    }
}
