using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>Merging, splitting and upgrade-all: the only ways a troop's level changes.</summary>
public sealed partial class WorkingArmy
{
    /// <summary>
    /// The merge rule: two different troops of the army, of the same type (exact text) and the same level, below
    /// the level cap.
    /// </summary>
    public bool CanMerge(int id, int otherId) =>
        id != otherId
        && Find(id) is { } a && Find(otherId) is { } b
        && string.Equals(a.TroopType, b.TroopType, StringComparison.Ordinal)
        && a.Level == b.Level
        && a.Level < MaxTroopLevel;

    /// <summary>
    /// Merges the troop <paramref name="removedId"/> into <paramref name="survivorId"/>: the survivor goes up one
    /// level and keeps its id, rarity and place; the other leaves the army. False, changing nothing, when the merge
    /// rule does not hold (a troop dropped on itself, unequal troops, the cap).
    /// </summary>
    public bool Merge(int removedId, int survivorId)
    {
        if (!CanMerge(removedId, survivorId)) return false;
        var survivor = _army.Troops[survivorId];
        RemoveTroop(_army.Troops[removedId]);
        survivor.Level++;
        Commit();
        return true;
    }

    /// <summary>
    /// The merge button of a reserve group: the troop merges with the first other reserve troop of its type and
    /// level and stays in reserve. False when there is no such partner or the troop is at the cap.
    /// </summary>
    public bool UpgradeOneTroop(int id)
    {
        if (Find(id) is not { } troop || troop.Level >= MaxTroopLevel) return false;
        foreach (var other in _army.Troops.Values)
        {
            if (other.Position is null && other.Id != id && other.Level == troop.Level
                && string.Equals(other.TroopType, troop.TroopType, StringComparison.Ordinal))
                return Merge(other.Id, id);
        }
        return false;
    }

    /// <summary>
    /// Splits a troop of level 2 or more: it goes down one level where it stands, and a troop of its type, rarity
    /// and new level joins the reserve under the next id. Returns the new troop, or null for a level-1 troop.
    /// </summary>
    public Troop? SplitOneTroop(int id)
    {
        if (Find(id) is not { Level: >= 2 } troop) return null;
        troop.Level--;
        var split = CurrentArmy.AddToReserve(_army, troop);
        Commit();
        return split;
    }

    /// <summary>
    /// Upgrade-all: passes over the army until one merges nothing. In a pass each troop below
    /// <paramref name="levelToUpgradeTo"/> (and the cap) merges with the next equal troop in the army's order that
    /// has not merged in this pass, deployed or not; the one met first survives where it stands, and a troop takes
    /// part in at most one merge a pass. So no troop is raised above the chosen level. Returns the merges made.
    /// </summary>
    public int UpgradeAllTroops(int levelToUpgradeTo)
    {
        var below = Math.Min(levelToUpgradeTo, MaxTroopLevel);
        var merges = 0;
        var waiting = new Dictionary<(string?, int), Troop>();
        var removed = new List<Troop>();
        while (true)
        {
            // Within a pass the troops of one type and level pair off in the army's order: the first with the
            // second, the third with the fourth. That is the walk of every troop against every other, in one sweep.
            foreach (var troop in _army.Troops.Values)
            {
                if (troop.Level >= below) continue;
                var key = (troop.TroopType, troop.Level);
                if (waiting.Remove(key, out var first))
                {
                    removed.Add(troop);
                    first.Level++;
                }
                else
                {
                    waiting.Add(key, troop);
                }
            }
            if (removed.Count == 0) break;
            merges += removed.Count;
            foreach (var troop in removed) RemoveTroop(troop);
            removed.Clear();
            waiting.Clear();
        }
        if (merges > 0) Commit();
        return merges;
    }
}
