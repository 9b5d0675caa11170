using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The note at the top of a type's traits while recruitment has not opened it yet: each type opens at a level of
/// one battle mode, and the note says so in its colour tag (ending with a line break inside the tag). The eight
/// types open from the start have none. Types are recognised by the start of the name.
/// </summary>
public static class UnlockNotes
{
    /// <summary>Whom the player defeats in each mode that opens troops.</summary>
    private static string Foes(string mode) => (Battle.BattleModes.Find(mode) ?? Battle.BattleModes.Table[^1]).Faction;

    /// <summary>The note for <paramref name="troopName"/> with the battle levels of <paramref name="gameData"/>, or
    /// the empty text when the type is open (or opens by no battle).</summary>
    public static string For(string? troopName, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        if (troopName is null) return "";
        foreach (var unlock in TroopUnlocks.All)
        {
            if (!troopName.StartsWith(unlock.Type, StringComparison.Ordinal)) continue;
            if (unlock.IsOpen(gameData)) return "";
            return "<#AAFFFFFF>Available after defeating " + Foes(unlock.Mode) + " "
                + unlock.AtLeast.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times\n</color>";
        }
        return "";
    }
}
