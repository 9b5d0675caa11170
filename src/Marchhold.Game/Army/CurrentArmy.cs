using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The current army (save slot 0) as every screen that changes it reaches it: loaded, or made as the starting army
/// when the slot holds none; and troops added to its reserve under new ids, which is how recruits and split-off
/// troops join an army.
/// </summary>
public static class CurrentArmy
{
    /// <summary>
    /// The army of slot 0. When the slot is empty or holds no troop, the starting army is made and saved there
    /// first, so a player never faces an empty army with nothing to recruit it from.
    /// </summary>
    public static ArmyData Load(SaveSystem saves)
    {
        ArgumentNullException.ThrowIfNull(saves);
        if (saves.LoadArmy() is { Troops.Count: > 0 } army) return army;
        var start = ArmyData.StartingArmy();
        saves.SaveArmy(start);
        return saves.LoadArmy()!;
    }

    /// <summary>The army of slot 0 of a save held in memory, the starting army put there first when the slot is
    /// empty or holds no troop (the caller writes the save).</summary>
    public static ArmyData Load(AllData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ArmyDatas[0] is { Troops.Count: > 0 } army) return army;
        return data.ArmyDatas[0] = ArmyData.StartingArmy();
    }

    /// <summary>
    /// Adds a troop of <paramref name="troop"/>'s type, level and rarity to the reserve of <paramref name="army"/>
    /// under the army's next id (one past the largest; the smallest free one when the largest is int.MaxValue).
    /// Returns the troop added, a new object: the one passed in is left as it was.
    /// </summary>
    public static Troop AddToReserve(ArmyData army, Troop troop)
    {
        ArgumentNullException.ThrowIfNull(army);
        ArgumentNullException.ThrowIfNull(troop);
        var added = new Troop { TroopType = troop.TroopType, Level = troop.Level, Rarity = troop.Rarity };
        army.AddTroop(added);
        return added;
    }

    /// <summary>
    /// Adds troops to the reserve of the current army (<see cref="Load"/>), each under a new id, in the order given,
    /// and saves slot 0 once. Returns the troops as the army now holds them.
    /// </summary>
    public static IReadOnlyList<Troop> AddToReserve(SaveSystem saves, IEnumerable<Troop> troops)
    {
        ArgumentNullException.ThrowIfNull(troops);
        var army = Load(saves);
        var added = new List<Troop>();
        foreach (var troop in troops) added.Add(AddToReserve(army, troop));
        if (added.Count > 0) saves.SaveArmy(army);
        return added;
    }
}
