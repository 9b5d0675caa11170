using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>Automatic deployment: the grid cleared and filled again by one rule.</summary>
public sealed partial class WorkingArmy
{
    public const string SmartRule = "smart";
    public const string LevelRule = "level";

    private const int FrontRows = 3;

    /// <summary>
    /// Clears the grid and deploys again by <paramref name="rule"/>: "smart" (melee troops in rows 8 to 6, ranged
    /// troops in rows 5 to 3, any others behind, the highest levels first), "level" (highest level first), any
    /// other text by rarity (highest first); the last two fill row 8 from column 0, then row 7, and so on. Equal
    /// keys go by troop id, so the same army always deploys the same way. Types without a figure stay in the reserve. Returns how many troops stand on the grid.
    /// </summary>
    public int AutoDeploy(string? rule)
    {
        ClearGrid();
        if (rule == SmartRule) SmartAutoDeploy();
        else FillInOrder(rule == LevelRule ? static t => t.Level : static t => t.Rarity);
        Commit();
        return _deployed;
    }

    private void FillInOrder(Func<Troop, int> key)
    {
        var cell = 0;
        foreach (var troop in StrongestFirst(key, onlyPositive: false))
        {
            if (cell == CellCount) break;
            SetCell(troop, Rows - 1 - cell / Columns, cell % Columns);
            cell++;
        }
    }

    /// <summary>
    /// Each band of three rows takes the strongest troops of its kind still in reserve, row by row from column 0;
    /// a cell no troop of its kind is left for stays empty. Of equal levels the lower id goes first. Only a level
    /// above 0 counts as strong enough to be chosen.
    /// </summary>
    private void SmartAutoDeploy()
    {
        var order = StrongestFirst(static t => t.Level, onlyPositive: true);
        var kinds = new Dictionary<string, (bool Melee, bool Ranged)>(StringComparer.Ordinal);
        (bool Melee, bool Ranged) KindOf(Troop troop)
        {
            var type = troop.TroopType ?? "";
            if (!kinds.TryGetValue(type, out var kind))
            {
                var stats = TroopsInfo.GetBaseStats(type);
                kind = (stats.IsMeleeUnit || stats.IsMountedUnit, stats.IsRangedUnit);
                kinds.Add(type, kind);
            }
            return kind;
        }
        FillBand(order, Rows - 1, t => KindOf(t).Melee);
        FillBand(order, Rows - 1 - FrontRows, t => KindOf(t).Ranged);
        FillBand(order, Rows - 1 - 2 * FrontRows, static _ => true);
    }

    private void FillBand(List<Troop> order, int firstRow, Func<Troop, bool> qualifies)
    {
        var cell = 0;
        foreach (var troop in order)
        {
            if (cell == FrontRows * Columns) return;
            if (troop.Position is not null || !qualifies(troop)) continue;
            SetCell(troop, firstRow - cell / Columns, cell % Columns);
            cell++;
        }
    }

    private List<Troop> StrongestFirst(Func<Troop, int> key, bool onlyPositive)
    {
        var troops = new List<Troop>(_army.Troops.Count);
        foreach (var troop in _army.Troops.Values)
        {
            // a type this client has no figure for stands with no health in battle: it waits in the reserve
            if ((!onlyPositive || troop.Level > 0) && TroopCatalogue.HasAnyFigure(troop.TroopType)) troops.Add(troop);
        }
        troops.Sort((a, b) =>
        {
            var byKey = key(b).CompareTo(key(a));
            return byKey != 0 ? byKey : a.Id.CompareTo(b.Id);
        });
        return troops;
    }
}
