using System.Globalization;
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army.Adventure;

// Arranging between battles: the grid camera over the player's figures, drags onto cells, merges of equal troops,
// the reserve list, and the level numbers.
public sealed partial class AdventureController
{
    /// <summary>A drop this far in front of row 0 (towards the list) sends the troop to the reserve.</summary>
    public const int RemoveBelowZ = (int)Battlefield.ZOffset - 2;

    private Node? _grid;
    private readonly List<Widget> _levelLabels = [];

    public bool ShowLevelNumbers { get; private set; }

    /// <summary>The troop a reserve icon chose to place, and the cell picked for it.</summary>
    public int TroopIdToPlace { get; set; } = -1;
    public GridPosition? ClickedPosition { get; set; }

    /// <summary>The grid camera, the grid, the army list; the player's figures can be dragged.</summary>
    public void ShowArmyGrid()
    {
        if (State != AdventureState.Preparing) return;
        State = AdventureState.Arranging;
        Layout.GridButtons.Show();
        _grid ??= MakeGrid();
        _grid.ActiveSelf = true;
        EnterGridView();
    }

    private void EnterGridView()
    {
        Layout.LevelButtons.Hide();
        Layout.ScoreDisplay.Hide();
        var camera = _scene.Camera;
        camera.Target = new Vector3(Battlefield.XOffset + 4, 0, Battlefield.ZOffset + 3.6f);
        camera.Position = new Vector3(Battlefield.XOffset + 4, 11.5f, Battlefield.ZOffset - 4.6f);
        camera.FieldOfView = 50;
        PrintReserveIcons();
        EnableDrag();
    }

    /// <summary>Back to the field: the army stored, the battle laid out again with the new arrangement.</summary>
    public void ReturnToBattleFromArmyGrid()
    {
        if (State != AdventureState.Arranging) return;
        State = AdventureState.Preparing;
        Layout.GridButtons.Hide();
        if (_grid is not null) _grid.ActiveSelf = false;
        SaveArmy();
        HideLevelNumbers();
        LoadLevel(TypeOfCombat);
    }

    private Node MakeGrid()
    {
        var cells = new Color[Battlefield.NumRows * Battlefield.NumColumns];
        for (var i = 0; i < cells.Length; i++) cells[i] = (i / 9 + i % 9) % 2 == 0 ? new Color(128, 168, 98) : new Color(110, 150, 84);
        var grid = _scene.Add(new Node("ArmyGrid"));
        grid.LocalPosition = new Vector3(Battlefield.XOffset + 4, 0.02f, Battlefield.ZOffset + 4);
        grid.AddBehaviour(new GroundGrid(Battlefield.NumColumns, Battlefield.NumRows, 1, cells));
        return grid;
    }

    /// <summary>Every player's figure gets a handle: a drag carries it, a drop places it.</summary>
    private void EnableDrag()
    {
        var figures = Simulation.Figures;
        for (var i = 0; i < figures.Length; i++)
        {
            if (figures[i].Side != BattleSide.Player || View.FigureNodes[i] is not { } node) continue;
            var id = figures[i].Id;
            var pick = node.AddBehaviour(new PickableBehaviour { Radius = 0.55f, Offset = new Vector3(0, 0.55f, 0) });
            pick.Drag += e =>
            {
                if (e.Ground is { } p) node.LocalPosition = new Vector3(p.X, 0.3f, p.Z);
            };
            pick.Drop += e => DropTroop(id, e.Ground);
        }
        ShowLevelLabels();
    }

    /// <summary>
    /// A troop let go at a ground point: onto a free cell it moves there; onto an equal troop (type and level,
    /// below the level cap) the two merge where the other stood; onto another troop they change places; down off
    /// the grid towards the list it goes to the reserve. Anything else puts it back.
    /// </summary>
    public void DropTroop(int troopId, Vector3? ground)
    {
        if (State != AdventureState.Arranging) return;
        if (ground is { } p && Math.Round(p.Z) < RemoveBelowZ) Army.Remove(troopId);
        else if (GridPicker.CellAt(ground) is { } cell)
        {
            if (Army.At(cell.Row, cell.Column) is { } occupant && Army.CanMerge(troopId, occupant.Id))
            {
                Army.Merge(troopId, occupant.Id);
                _sound?.PlaySound(Content.Sfx.Merge);
            }
            else
            {
                Army.Move(troopId, cell.Row, cell.Column);
            }
        }
        RefreshGrid();
    }

    /// <summary>
    /// Puts <see cref="TroopIdToPlace"/> on <see cref="ClickedPosition"/> (the first free cell when none is picked);
    /// a troop standing there goes to the reserve. Nothing when the grid is full.
    /// </summary>
    public void PlaceTroopOnBattlefield()
    {
        if (State != AdventureState.Arranging || Army.Find(TroopIdToPlace) is null) return;
        var cell = ClickedPosition ?? Army.FirstFreeCell();
        if (cell is not null) Army.Place(TroopIdToPlace, cell.Row, cell.Column);
        TroopIdToPlace = -1;
        ClickedPosition = null;
        RefreshGrid();
    }

    /// <summary>
    /// Merges <see cref="TroopIdToPlace"/> into the equal troop on <see cref="ClickedPosition"/> (same type and
    /// level, below the level cap): that troop goes up a level where it stands.
    /// </summary>
    public void UpgradeTroop()
    {
        if (State != AdventureState.Arranging || ClickedPosition is not { } cell) return;
        if (Army.At(cell.Row, cell.Column) is { } partner && Army.Merge(TroopIdToPlace, partner.Id)) _sound?.PlaySound(Content.Sfx.Merge);
        TroopIdToPlace = -1;
        ClickedPosition = null;
        RefreshGrid();
    }

    /// <summary>The field made again from the army as it stands now, still in the grid's view.</summary>
    private void RefreshGrid()
    {
        LoadLevel(TypeOfCombat);
        EnterGridView();
    }

    /// <summary>Every reserve troop its own icon, in the army's order; a tap deploys it on the first free cell.</summary>
    public void PrintReserveIcons()
    {
        var content = Layout.ArmyList.Content;
        content.ClearChildren();
        var i = 0;
        foreach (var troop in Army.Troops.Values)
        {
            if (troop.Position is not null) continue;
            var id = troop.Id;
            var icon = content.Add(Theme.Button(IconName(id), "", 12)).At(4 + i * 100, 2, 94, 100);
            icon.NormalColor = new Color(70, 60, 50);
            if (_context.TroopsCache.GetIcon(troop.TroopType) is { } picture)
                icon.Add(new Image("Picture", picture.ImageKey) { PreserveAspect = true }).At(14, 4, 66, 60);
            icon.Add(Theme.Text("TroopName", troop.TroopType ?? "", 12, wrap: false)).At(0, 66, 94, 16);
            icon.Add(Theme.Text("TroopLevel", troop.Level.ToString(CultureInfo.InvariantCulture), 16, color: Theme.Gold, bold: true)).At(4, 2, 26, 20);
            icon.Add(Theme.Text("TroopId", id.ToString(CultureInfo.InvariantCulture), 1)).At(0, 0, 0, 0).Visible = false;
            icon.OnClick += () =>
            {
                TroopIdToPlace = id;
                ClickedPosition = null;
                PlaceTroopOnBattlefield();
            };
            i++;
        }
        content.At(0, 0, 8 + i * 100, 104);
        Layout.EmptyReserve.Visible = i == 0;
    }

    public static string IconName(int id) => "TroopIcon " + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Flips the level labels over the figures.</summary>
    public void ToggleTroopLevels()
    {
        ShowLevelNumbers = !ShowLevelNumbers;
        foreach (var label in _levelLabels) label.Visible = ShowLevelNumbers;
    }

    public void HideLevelNumbers()
    {
        ShowLevelNumbers = false;
        foreach (var label in _levelLabels) Layout.GridButtons.Remove(label);
        _levelLabels.Clear();
    }

    private void ShowLevelLabels()
    {
        foreach (var label in _levelLabels) Layout.GridButtons.Remove(label);
        _levelLabels.Clear();
        var nodes = new Dictionary<int, Node>();
        var figures = Simulation.Figures;
        for (var i = 0; i < figures.Length; i++)
            if (figures[i].Side == BattleSide.Player && View.FigureNodes[i] is { } node) nodes[figures[i].Id] = node;
        foreach (var troop in Army.Troops.Values)
        {
            if (troop.Position is not { } cell) continue;
            // over the head of the figure standing there, as on the army screen, and over its health bar
            var height = ArmyGridView.HeightOf(nodes.GetValueOrDefault(troop.Id));
            var at = GridPicker.CentreOf(cell) + new Vector3(0, height + 0.5f, 0);
            if (_scene.Camera.WorldToScreen(at, Canvas.ReferenceWidth, Canvas.ReferenceHeight) is not { } p) continue;
            var badge = ArmyGridView.LevelBadge(Layout.GridButtons, "TroopLevel " + troop.Id.ToString(CultureInfo.InvariantCulture), troop.Level, p);
            badge.Visible = ShowLevelNumbers;
            _levelLabels.Add(badge);
        }
    }
}
