using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>What became of a dropped troop.</summary>
public enum DropOutcome
{
    /// <summary>Onto a free cell.</summary>
    Moved,
    /// <summary>Onto a troop it cannot merge with: the two changed places.</summary>
    Swapped,
    /// <summary>A reserve troop onto a troop it cannot merge with: that troop went to the reserve.</summary>
    Replaced,
    /// <summary>A reserve troop onto a free cell.</summary>
    Deployed,
    /// <summary>Onto an equal troop: the merge waits for the player's confirmation.</summary>
    MergeAsked,
    /// <summary>Dragged down off the grid towards the list: back to the reserve.</summary>
    Removed,
    /// <summary>Nowhere it could go: put back where it came from, nothing changed.</summary>
    Returned,
}

/// <summary>
/// Drops on the grid, the merges they ask for, and the highlights while a troop is carried. Every drop is decided
/// from the working army alone, so whatever the pointer did (a drop on itself, off the grid, an interrupted drag)
/// the army either takes one whole operation or stays as it was.
/// </summary>
public sealed partial class ManageArmyController
{
    public const string FigureDragHint = "Drag the troop over a similar troop to merge them.\n\nDrag the troop here to remove it from the battlefield.";
    public const string IconDragHint = "Drag & drop the troop on the battlefield to deploy it.\n\nTap on a troop icon for some options.";
    public const string RefusedDropHint = "<#FF826EFF>Not a cell of the grid: let go here and the troop goes back to its place.</color>";

    /// <summary>A drop point more than this far in front of row 0 (towards the list) sends the troop to the reserve.</summary>
    public const int RemoveBelowZ = ArmyGridView.ZOffset - 2;

    private sealed record PendingMerge(int RemovedId, int SurvivorId, bool FromIcon);

    private PendingMerge? _pending;

    /// <summary>True while a merge waits for confirmation.</summary>
    public bool IsMergePending => _pending is not null;

    /// <summary>The troop being carried, from the grid or from the list; null when none is.</summary>
    public int? CarriedTroopId { get; private set; }

    private Node? _carriedFigure;

    /// <summary>The cell a world point falls in (x and z rounded to the nearest whole number, halves to even).</summary>
    public static (int Row, int Column) CellAt(Vector3 world) =>
        ((int)Math.Round(world.Z) - ArmyGridView.ZOffset, (int)Math.Round(world.X) - ArmyGridView.XOffset);

    // ---- carrying ----

    /// <summary>A figure begins to be dragged: the hint and the glow of its merge partners.</summary>
    public void BeginFigureDrag(int troopId)
    {
        if (IsMergePending || Army.Find(troopId) is not { Position: not null } troop) return;
        CarriedTroopId = troopId;
        ShowBlockingImage(FigureDragHint);
        ShowUpgradableTroopsLike(troop);
    }

    /// <summary>A reserve icon was held long enough to be carried: the hint and the glow of its merge partners.</summary>
    public void BeginIconDrag(int troopId)
    {
        if (IsMergePending || Army.Find(troopId) is not { Position: null } troop) return;
        CarriedTroopId = troopId;
        ShowBlockingImage(IconDragHint);
        ShowUpgradableTroopsLike(troop);
    }

    /// <summary>
    /// The carried troop is over a world point: its figure follows, and the marker shows the cell a drop would go
    /// to, green when the drop is taken and red when it would be refused (off the grid, not far enough down to
    /// go to the reserve). Null when the pointer is back over the list.
    /// </summary>
    public void CarryOver(Vector3? world)
    {
        if (CarriedTroopId is not { } id || Army.Find(id) is not { } troop) return;
        if (world is not { } p)
        {
            _carriedFigure?.Destroy();
            _carriedFigure = null;
            Grid.HideDropMarker();
            return;
        }
        if (troop.Position is { } cell && Grid.Figures.TryGetValue(id, out var own))
        {
            own.LocalPosition = new Vector3(p.X, 0.3f, p.Z);
        }
        else
        {
            _carriedFigure ??= Scene.Add(Grid.MakeFigure(troop.TroopType));
            _carriedFigure.LocalPosition = new Vector3(p.X, 0.1f, p.Z);
        }
        var (row, column) = CellAt(p);
        var refused = false;
        if (WorkingArmy.IsOnGrid(row, column)) Grid.ShowDropMarker(row, column, true);
        else if (troop.Position is not null && Math.Round(p.Z) < RemoveBelowZ) Grid.HideDropMarker();
        else
        {
            Grid.ShowDropMarker(Math.Clamp(row, 0, WorkingArmy.Rows - 1), Math.Clamp(column, 0, WorkingArmy.Columns - 1), false);
            refused = true;
        }
        // the hint says at once when letting go would change nothing
        var hint = refused ? RefusedDropHint : troop.Position is null ? IconDragHint : FigureDragHint;
        if (Layout.BlockingText.Text != hint) ShowBlockingImage(hint);
    }

    /// <summary>Ends the carrying without a drop (Escape, leaving the screen, a drag the host lost): nothing changes.</summary>
    public void CancelDrag()
    {
        if (CarriedTroopId is null) return;
        EndCarrying();
        GridRebuild();
    }

    private void EndCarrying()
    {
        CarriedTroopId = null;
        _carriedFigure?.Destroy();
        _carriedFigure = null;
        Grid.HideDropMarker();
        HideUpgradableTroops();
        HideBlockingImage();
    }

    // ---- drops ----

    /// <summary>A grid figure dropped at a world point.</summary>
    public DropOutcome DropFigure(int troopId, Vector3 world)
    {
        EndCarrying();
        var outcome = DecideFigureDrop(troopId, world);
        if (outcome != DropOutcome.MergeAsked) GridRebuild();
        return outcome;
    }

    private DropOutcome DecideFigureDrop(int troopId, Vector3 world)
    {
        if (IsMergePending || !float.IsFinite(world.X) || !float.IsFinite(world.Z) || Army.Find(troopId) is not { Position: not null }) return DropOutcome.Returned;
        if (Math.Round(world.Z) < RemoveBelowZ) return Army.Remove(troopId) ? DropOutcome.Removed : DropOutcome.Returned;
        var (row, column) = CellAt(world);
        if (!WorkingArmy.IsOnGrid(row, column)) return DropOutcome.Returned;
        switch (Army.At(row, column))
        {
            case null:
                return Army.Move(troopId, row, column) ? DropOutcome.Moved : DropOutcome.Returned;
            case { } occupant when occupant.Id == troopId:
                return DropOutcome.Returned;
            case { } occupant when Army.CanMerge(troopId, occupant.Id):
                AskMerge(troopId, occupant, fromIcon: false);
                return DropOutcome.MergeAsked;
            default:
                return Army.Move(troopId, row, column) ? DropOutcome.Swapped : DropOutcome.Returned;
        }
    }

    /// <summary>A grid figure let go over the reserve list: back to the reserve.</summary>
    public DropOutcome DropFigureOnReserveList(int troopId)
    {
        EndCarrying();
        var outcome = !IsMergePending && Army.Remove(troopId) ? DropOutcome.Removed : DropOutcome.Returned;
        GridRebuild();
        return outcome;
    }

    /// <summary>A reserve troop carried from its icon and dropped at a world point, or over the list (null).</summary>
    public DropOutcome DropIcon(int troopId, Vector3? world)
    {
        EndCarrying();
        var outcome = DecideIconDrop(troopId, world);
        if (outcome != DropOutcome.MergeAsked) GridRebuild();
        return outcome;
    }

    private DropOutcome DecideIconDrop(int troopId, Vector3? world)
    {
        if (IsMergePending || world is not { } p || Army.Find(troopId) is not { Position: null }) return DropOutcome.Returned;
        var (row, column) = CellAt(p);
        if (!WorkingArmy.IsOnGrid(row, column)) return DropOutcome.Returned;
        switch (Army.At(row, column))
        {
            case null:
                return Army.Place(troopId, row, column) ? DropOutcome.Deployed : DropOutcome.Returned;
            case { } occupant when Army.CanMerge(troopId, occupant.Id):
                AskMerge(troopId, occupant, fromIcon: true);
                return DropOutcome.MergeAsked;
            default:
                return Army.Place(troopId, row, column) ? DropOutcome.Replaced : DropOutcome.Returned;
        }
    }

    private void AskMerge(int removedId, Troop survivor, bool fromIcon)
    {
        _pending = new PendingMerge(removedId, survivor.Id, fromIcon);
        Layout.MergeText.Text = "Two " + survivor.TroopType + " troops of level " + Text(survivor.Level) + " become one of level " + Text(survivor.Level + 1) + ".";
        Layout.ConfirmMergeScreen.Show();
    }

    /// <summary>The merge asked for: the troop dropped on goes up a level where it stands; the one carried leaves.</summary>
    public void ConfirmMerge()
    {
        if (_pending is not { } pending) return;
        _pending = null;
        Layout.ConfirmMergeScreen.Hide();
        var merged = Army.Merge(pending.RemovedId, pending.SurvivorId);
        GridRebuild();
        if (merged) MakeTroopGlow(pending.SurvivorId);
        SoundController.PlaySound(Sfx.Merge);
    }

    /// <summary>No merge: the carried troop is back where it came from, nothing changed.</summary>
    public void CancelMerge()
    {
        if (_pending is null) return;
        _pending = null;
        Layout.ConfirmMergeScreen.Hide();
        GridRebuild();
    }

    /// <summary>The merge effect on the troop that went up a level.</summary>
    public void MakeTroopGlow(int troopId)
    {
        if (Army.Find(troopId) is { Position: not null } troop) Grid.ShowGlows([troop]);
        Scene.Timers.After(0.8f, Grid.HideGlows, realTime: true);
    }

    // ---- highlights ----

    /// <summary>The glow under every other deployed troop of the same type and level, never at the level cap
    /// (such troops cannot merge).</summary>
    public void ShowUpgradableTroopsLike(Troop carried)
    {
        ArgumentNullException.ThrowIfNull(carried);
        Grid.ShowGlows(Army.Troops.Values.Where(t => t.Position is not null && t.Id != carried.Id && Army.CanMerge(carried.Id, t.Id)));
    }

    public void HideUpgradableTroops() => Grid.HideGlows();
}
