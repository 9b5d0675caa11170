using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>Why an upgrade was not bought.</summary>
public enum UpgradeRefusal
{
    None,
    UnknownElement,
    NotEnoughResources,

    /// <summary>A price part doubled past the 32-bit range (or a save holds a broken one): no further level is sold.</summary>
    NoFurtherLevel,
}

/// <summary>
/// Buying one equipment level: the price is the item's two price parts; paying raises the level by one and doubles
/// both parts. A part that would double past int.MaxValue stays there, and an item whose price stands at the cap is
/// not sold again, so a price never wraps into a negative one that would pay the player.
/// </summary>
public static class EquipmentUpgrade
{
    /// <summary>What stands in the way of buying the next level of <paramref name="item"/> now.</summary>
    public static UpgradeRefusal Check(EquipmentItem? item, PlayerState data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (item is null) return UpgradeRefusal.UnknownElement;
        if (item.Parts.Any(p => p.Get(data) is < 0 or int.MaxValue)) return UpgradeRefusal.NoFurtherLevel;
        return item.Price(data).IsAffordable(data) ? UpgradeRefusal.None : UpgradeRefusal.NotEnoughResources;
    }

    /// <summary>
    /// Buys the next level when <see cref="Check"/> allows it at this moment, with the price read from the record at
    /// this moment; returns the price paid, or null when refused (the record is then unchanged).
    /// </summary>
    public static ResourcePrice? Buy(EquipmentItem? item, PlayerState data)
    {
        if (Check(item, data) != UpgradeRefusal.None) return null;
        var price = item!.Price(data);
        price.TakeFrom(data);
        item.SetLevel(data, Rewards.SaturatingAdd(item.GetLevel(data), 1));
        foreach (var part in item.Parts) part.Set(data, Doubled(part.Get(data)));
        return price;
    }

    /// <summary>Twice the price, held at int.MaxValue rather than wrapping.</summary>
    public static int Doubled(int price) => (int)Math.Clamp(2L * price, 0, int.MaxValue);

    /// <summary>The player-facing reason for a refusal.</summary>
    public static string Describe(UpgradeRefusal refusal, string element) => refusal switch
    {
        UpgradeRefusal.UnknownElement => "no building sells \"" + element + "\"",
        UpgradeRefusal.NotEnoughResources => "not enough resources to upgrade " + element,
        UpgradeRefusal.NoFurtherLevel => element + " cannot be upgraded any further",
        _ => "",
    };
}
