using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>One icon of the reserve list: the reserve troops of one type and level, shown by the first of them in
/// the army's order.</summary>
public sealed record ReserveGroup(Troop Representative, int Amount)
{
    public string TroopType => Representative.TroopType ?? "";
    public int Level => Representative.Level;
    public TroopCategory Category => TroopCategories.Of(Representative.TroopType);

    /// <summary>The icon's amount text: "x" and the group's size.</summary>
    public string AmountText => "x" + Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The reserve list: troops without a cell, grouped by type and level, in display order: leader, mythical, special,
/// rare, advanced, basic, then types no list knows (they keep an icon, so they are never lost from sight); within a
/// category by type name Z to A, then by level, highest first; equal keys go by troop id.
/// </summary>
public static class ReserveList
{
    /// <summary>The groups in the order their representatives come in the army.</summary>
    public static List<ReserveGroup> GetTroopsToShow(IReadOnlyDictionary<int, Troop> troops)
    {
        ArgumentNullException.ThrowIfNull(troops);
        var index = new Dictionary<(string?, int), int>();
        var representatives = new List<Troop>();
        var amounts = new List<int>();
        foreach (var troop in troops.Values)
        {
            if (troop.Position is not null) continue;
            var key = (troop.TroopType, troop.Level);
            if (index.TryGetValue(key, out var at))
            {
                amounts[at]++;
                continue;
            }
            index.Add(key, representatives.Count);
            representatives.Add(troop);
            amounts.Add(1);
        }
        var groups = new List<ReserveGroup>(representatives.Count);
        for (var i = 0; i < representatives.Count; i++)
            groups.Add(new ReserveGroup(representatives[i], amounts[i]));
        return groups;
    }

    /// <summary>The groups in display order (equal keys by troop id, so the order never depends on chance).</summary>
    public static List<ReserveGroup> SortTroopsIcons(IEnumerable<ReserveGroup> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        return groups
            .OrderBy(g => TroopCategories.DisplayRank(g.Category))
            .ThenByDescending(g => g.TroopType, StringComparer.Ordinal)
            .ThenByDescending(g => g.Level)
            .ThenBy(g => g.Representative.Id)
            .ToList();
    }

    /// <summary>The reserve list as the screen shows it.</summary>
    public static List<ReserveGroup> Build(IReadOnlyDictionary<int, Troop> troops) => SortTroopsIcons(GetTroopsToShow(troops));
}
