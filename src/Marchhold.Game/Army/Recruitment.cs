using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>Why a recruitment gave no troop.</summary>
public enum RecruitRefusal
{
    None,

    /// <summary>A code that is none of the eight options.</summary>
    UnknownOption,

    /// <summary>The option's price is more than the player holds (tested again at the moment of confirming).</summary>
    NotEnoughResources,

    /// <summary>The troops would take the army past what a save may hold.</summary>
    ArmyFull,

    /// <summary>A free troop asked for by a name that is none of the four buildings.</summary>
    UnknownBuilding,
}

/// <param name="Troops">The troops as the army now holds them (with their ids), in recruiting order; empty when refused.</param>
public sealed record RecruitResult(RecruitRefusal Refusal, IReadOnlyList<Troop> Troops)
{
    public bool IsRefused => Refusal != RecruitRefusal.None;

    public static RecruitResult Refused(RecruitRefusal why) => new(why, []);
}

/// <summary>
/// A confirmed recruitment on the player's record and the army it joins, as the recruitment screen and the command
/// line both run it: the price tested and taken, the troops drawn and added to the army's reserve under new ids.
/// A refusal changes nothing. Saving is the caller's: the record and the army together, once.
/// </summary>
public static class Recruitment
{
    /// <summary>One paid recruitment of <paramref name="option"/>; a paid option always charges its price.</summary>
    public static RecruitResult Confirm(RecruitOption? option, PlayerState player, ArmyData army, GameRandom random, SaveRoom room)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(army);
        ArgumentNullException.ThrowIfNull(room);
        if (option is null) return RecruitResult.Refused(RecruitRefusal.UnknownOption);
        if (option.Price.HasNegativePart || !option.Price.IsAffordable(player))
            return RecruitResult.Refused(RecruitRefusal.NotEnoughResources);
        if (!room.TryTake(army, option.TroopCount)) return RecruitResult.Refused(RecruitRefusal.ArmyFull);
        var drawn = TroopDraws.Recruit(option, player, random);
        option.Price.TakeFrom(player);
        return new(RecruitRefusal.None, Join(army, drawn));
    }

    /// <summary>The free troop of <paramref name="building"/>, which costs nothing.</summary>
    public static RecruitResult RecruitFromBuilding(string? building, PlayerState progress, ArmyData army, GameRandom random, SaveRoom room)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(army);
        ArgumentNullException.ThrowIfNull(room);
        if (RecruitableTroops.ForBuilding(building, progress) is null) return RecruitResult.Refused(RecruitRefusal.UnknownBuilding);
        if (!room.TryTake(army, 1)) return RecruitResult.Refused(RecruitRefusal.ArmyFull);
        var troop = TroopDraws.RecruitFromBuilding(building, progress, random)!;
        return new(RecruitRefusal.None, Join(army, [troop]));
    }

    /// <summary>The player-facing reason for a refusal.</summary>
    public static string Describe(RecruitRefusal refusal) => refusal switch
    {
        RecruitRefusal.UnknownOption => "there is no such recruitment",
        RecruitRefusal.NotEnoughResources => "not enough resources to recruit",
        RecruitRefusal.ArmyFull => "the army cannot hold more troops",
        RecruitRefusal.UnknownBuilding => "no building trains free troops by that name",
        _ => "",
    };

    private static List<Troop> Join(ArmyData army, List<Troop> drawn) => drawn.ConvertAll(t => CurrentArmy.AddToReserve(army, t));
}
