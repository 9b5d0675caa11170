using System.Globalization;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

/// <summary>
/// Small armies written as text, one troop per "; ": "id type level rarity cell", the cell "row,column" or "-" for
/// the reserve; a type may hold spaces ("3 Hog rider 2 0 -"). The same form describes an army after an operation.
/// </summary>
internal static class ArmyText
{
    public static ArmyData Parse(string text)
    {
        var army = new ArmyData();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = entry.Split(' ');
            var id = int.Parse(words[0], CultureInfo.InvariantCulture);
            var type = string.Join(' ', words[1..^3]);
            var cell = words[^1] == "-" ? null : words[^1].Split(',') is var rc
                ? new GridPosition(int.Parse(rc[0], CultureInfo.InvariantCulture), int.Parse(rc[1], CultureInfo.InvariantCulture))
                : null;
            army.Troops.Add(id, new Troop
            {
                Id = id,
                TroopType = type,
                Level = int.Parse(words[^3], CultureInfo.InvariantCulture),
                Rarity = int.Parse(words[^2], CultureInfo.InvariantCulture),
                Position = cell,
            });
        }
        return army;
    }

    public static WorkingArmy Working(string text) => new(Parse(text));

    /// <summary>The army in the same form, troops by id.</summary>
    public static string Describe(IReadOnlyDictionary<int, Troop> troops) => string.Join("; ", troops.Values.OrderBy(t => t.Id).Select(Describe));

    public static string Describe(Troop t) => string.Create(CultureInfo.InvariantCulture,
        $"{t.Id} {t.TroopType} {t.Level} {t.Rarity} {(t.Position is { } p ? $"{p.Row},{p.Column}" : "-")}");

    public static string Cell(Troop t) => t.Position is { } p ? string.Create(CultureInfo.InvariantCulture, $"{p.Row},{p.Column}") : "-";
}
