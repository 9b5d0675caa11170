using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The eight named armies of save slots 1 to 8: the current army saved under a name, and loaded back into the
/// working army, as an arrangement of cells for the troops the player has now, or as the whole saved army.
/// A slot outside 1 to 8, or an empty slot to load, is refused, so a confirmation can never write a named copy
/// over the current army or read a slot that holds nothing.
/// </summary>
public static class ArmySlots
{
    public const int First = 1;
    public const int Last = AllData.SlotCount - 1;
    public const string EmptyText = "Empty";

    /// <summary>Longest name stored.</summary>
    public const int MaxNameLength = SaveValidator.ArmyNameMax;

    public static bool IsNamedSlot(int slot) => slot is >= First and <= Last;

    /// <summary>The text of a slot's button: the stored name, or "Empty".</summary>
    public static string ButtonText(SaveSystem saves, int slot)
    {
        ArgumentNullException.ThrowIfNull(saves);
        return saves.ArmyName(slot) ?? EmptyText;
    }

    /// <summary>Whether a slot holds an army to load.</summary>
    public static bool CanLoad(SaveSystem saves, int slot)
    {
        ArgumentNullException.ThrowIfNull(saves);
        return IsNamedSlot(slot) && saves.ArmyName(slot) is not null;
    }

    /// <summary>
    /// The name as typed, made safe to store: every "_" becomes "."; then, as the load check keeps every stored name
    /// (names travel with the save to other players' screens), tags, control characters and what passes the length
    /// limit are left out, and an empty name is the default one.
    /// </summary>
    public static string CleanName(string? typed) => SaveValidator.PlainName((typed ?? "").Replace('_', '.'));

    /// <summary>Saves a copy of every troop of the working army, deployed and in reserve, under a name in a slot
    /// from 1 to 8 (overwriting what was there). False for any other slot.</summary>
    public static bool ConfirmSaveArmy(SaveSystem saves, WorkingArmy army, int slot, string? typedName)
    {
        ArgumentNullException.ThrowIfNull(saves);
        ArgumentNullException.ThrowIfNull(army);
        if (!IsNamedSlot(slot)) return false;
        var named = army.ToArmyData();
        named.ArmyName = CleanName(typedName);
        named.SavePosition = slot;
        saves.SaveArmy(named);
        return true;
    }

    /// <summary>
    /// Applies a named army's cells to the troops the player has now: every troop goes to the reserve, then each
    /// saved troop whose id still exists takes its saved cell; levels, types and the saved reserve are ignored.
    /// False, changing nothing, for an empty slot or a slot outside 1 to 8.
    /// </summary>
    public static bool ConfirmLoadArmy(SaveSystem saves, WorkingArmy army, int slot)
    {
        ArgumentNullException.ThrowIfNull(army);
        if (LoadArmyOnPosition(saves, slot) is not { } saved) return false;
        army.ApplyArrangement(saved);
        return true;
    }

    /// <summary>
    /// Replaces the current army by a named army as a whole (its troops, levels and reserve), stored in slot 0; the
    /// named slot stays as it was. Troops recruited since that army was saved are gone, which the screen asks the
    /// player to confirm. Returns the new current army, or null for an empty slot or one outside 1 to 8.
    /// </summary>
    public static ArmyData? ConfirmLoadArmyNew(SaveSystem saves, int slot)
    {
        if (LoadArmyOnPosition(saves, slot) is not { } saved) return null;
        var current = saved.Copy();
        current.SavePosition = 0;
        saves.SaveArmy(current);
        return saves.LoadArmy();
    }

    /// <summary>The army of a named slot, or null when the slot is empty or not one of 1 to 8.</summary>
    public static ArmyData? LoadArmyOnPosition(SaveSystem saves, int slot)
    {
        ArgumentNullException.ThrowIfNull(saves);
        return IsNamedSlot(slot) ? saves.LoadArmy(slot) : null;
    }
}
