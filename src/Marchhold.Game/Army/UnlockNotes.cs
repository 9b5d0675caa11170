using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The note at the top of a type's traits while recruitment has not opened it yet: each type opens at a level of
/// one battle mode, and the note says so in its colour tag (ending with a line break inside the tag). The eight
/// types open from the start have none. Types are recognised by the start of the name.
/// </summary>
public static class UnlockNotes
{
    private sealed record Unlock(string Type, Func<GameData, int> Level, int Threshold, string Foes);

    private static readonly Unlock[] Table = Build();

    private static Unlock[] Build()
    {
        var list = new List<Unlock>();
        void Mode(Func<GameData, int> level, string foes, params (string Type, int Threshold)[] types)
        {
            foreach (var (type, threshold) in types) list.Add(new Unlock(type, level, threshold, foes));
        }
        Mode(static d => d.LevelBandits, "bandits",
            ("Head hunter", 5), ("Grunt", 10), ("Warlock", 20), ("Berserker", 35), ("Hog rider", 50), ("Minion", 60), ("Bandwagon", 75), ("Drake", 100));
        Mode(static d => d.LevelMonsters, "undeads",
            ("Crossbowman", 5), ("Skeleton warrior", 10), ("Lich", 20), ("Death knight", 35), ("Death rider", 50), ("Slave", 60), ("Siege engine", 75), ("Gargolye", 100));
        Mode(static d => d.LevelMagic, "forest creatures",
            ("Elf ranger", 5), ("Treeant", 10), ("Druid", 20), ("Demon hunter", 35), ("Dryad", 50), ("Knome", 60), ("Rock golem", 75), ("Battle owl", 100));
        return [.. list];
    }

    /// <summary>The note for <paramref name="troopName"/> with the battle levels of <paramref name="gameData"/>, or
    /// the empty text when the type is open (or opens by no battle).</summary>
    public static string For(string? troopName, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        if (troopName is null) return "";
        foreach (var unlock in Table)
        {
            if (!troopName.StartsWith(unlock.Type, StringComparison.Ordinal)) continue;
            if (unlock.Level(gameData) >= unlock.Threshold) return "";
            return "<#AAFFFFFF>Available after defeating " + unlock.Foes + " "
                + unlock.Threshold.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times\n</color>";
        }
        return "";
    }
}
