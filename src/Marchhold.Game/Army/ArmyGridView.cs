using System.Globalization;
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// The army grid in the world: the ground with its 9 by 9 cells (cell (row, column) at x = 500 + column,
/// z = 1050 + row, row 8 at the far side, towards the enemy), one figure per deployed troop, the glow under troops
/// that can merge with the one carried, the marker of the cell a drop would go to, and the level numbers.
/// </summary>
public sealed class ArmyGridView
{
    public const int XOffset = 500;
    public const int ZOffset = 1050;

    /// <summary>The world point of a cell's centre.</summary>
    public static Vector3 CellPoint(int row, int column) => new(XOffset + column, 0, ZOffset + row);

    private static readonly Color Valid = new(90, 220, 110);
    private static readonly Color Refused = new(235, 70, 60);
    private static readonly Color Glow = new(255, 210, 80);

    private readonly GameContext _context;
    private readonly Scene _scene;
    private readonly Widget _labels;
    private readonly Dictionary<int, Node> _figures = [];
    private readonly Dictionary<int, Node> _glows = [];
    private readonly int _markerMesh;
    private readonly int _glowMesh;
    private readonly int _blockMesh;
    private Node _playerParent;
    private readonly Node _dropMarker;
    private readonly MeshRenderer _dropRenderer;

    public ArmyGridView(GameContext context, Scene scene)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        BattlefieldTerrain.Build(scene, BattleModes.EnemyKingdom);
        var meshes = context.Engine.Meshes;
        var cells = new Color[WorkingArmy.CellCount];
        for (var row = 0; row < WorkingArmy.Rows; row++)
        {
            for (var column = 0; column < WorkingArmy.Columns; column++)
            {
                var light = (row + column) % 2 == 0;
                // the front row, where melee troops belong, a shade warmer
                cells[row * WorkingArmy.Columns + column] = row == WorkingArmy.Rows - 1
                    ? (light ? new Color(170, 178, 110) : new Color(150, 160, 96))
                    : (light ? new Color(128, 168, 98) : new Color(110, 150, 84));
            }
        }
        var grid = scene.Add(new Node("ArmyGrid"));
        grid.LocalPosition = new Vector3(XOffset + 4, 0.02f, ZOffset + 4);
        grid.AddBehaviour(new GroundGrid(WorkingArmy.Columns, WorkingArmy.Rows, 1, cells));
        _markerMesh = meshes.GetOrAdd("army/marker", () => Flat(0.92f, 0.03f));
        _glowMesh = meshes.GetOrAdd("army/glow", () => Flat(0.8f, 0.02f));
        _blockMesh = meshes.GetOrAdd("army/unknown", () =>
        {
            var m = new MeshBuilder();
            m.Box(new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.8f, 0.5f), Paint.S(120, 120, 130));
            return m.Build();
        });
        _dropMarker = scene.Add(new Node("DropMarker"));
        _dropRenderer = _dropMarker.AddBehaviour(new MeshRenderer(_markerMesh, Valid));
        _dropMarker.ActiveSelf = false;
        _playerParent = scene.Add(new Node("playerParent"));

        var camera = scene.Camera;
        // seen from behind the army, as in battle; the grid sits left of the buttons and above the reserve list
        camera.Target = new Vector3(XOffset + 1.8f, 0, ZOffset + 3.2f);
        camera.Position = new Vector3(XOffset + 1.8f, 11.2f, ZOffset - 4.4f);
        camera.FieldOfView = 47;

        // over the figures and under every panel and dialog of the screen, which were made before this view
        _labels = scene.Ui.AddFirst(new Widget("LevelLabels")).Stretch();
    }

    /// <summary>The figures by troop id.</summary>
    public IReadOnlyDictionary<int, Node> Figures => _figures;

    /// <summary>The ids whose figures glow as merge partners.</summary>
    public IReadOnlyCollection<int> Glowing => _glows.Keys;

    /// <summary>The cell the drop marker stands on and whether a drop there is taken, or null when hidden.</summary>
    public (int Row, int Column, bool Valid)? DropMarker { get; private set; }

    /// <summary>Destroys every figure and makes them again from the deployed troops (the grid rebuild).</summary>
    public void Rebuild(WorkingArmy army, bool showLevelNumbers)
    {
        ArgumentNullException.ThrowIfNull(army);
        HideGlows();
        _figures.Clear();
        _playerParent.Destroy();
        _playerParent = _scene.Add(new Node("playerParent"));
        _labels.ClearChildren();
        foreach (var troop in army.Troops.Values)
        {
            if (troop.Position is not { } cell) continue;
            var figure = MakeFigure(troop.TroopType);
            figure.Name = FigureName(troop);
            figure.LocalPosition = CellPoint(cell.Row, cell.Column);
            _playerParent.AddChild(figure);
            _figures[troop.Id] = figure;
            AddLevelLabel(troop, figure, showLevelNumbers);
        }
    }

    /// <summary>A figure for a troop type; a type without one gets a plain grey block, so it can still be seen and moved.</summary>
    public Node MakeFigure(string? type)
    {
        var template = TroopCatalogue.HasFigure(type) ? _context.TroopsCache.GetFriendTemplate(type) : null;
        Node figure;
        if (template is not null)
        {
            figure = template.Instantiate();
        }
        else
        {
            figure = new Node(type ?? "Unknown");
            figure.AddBehaviour(new MeshRenderer(_blockMesh, Color.White));
        }
        figure.Tag = TroopsInfo.PlayerTag;
        return figure;
    }

    private static readonly Color LabelBacking = new(24, 20, 18, 200);

    /// <summary>The troop's level on a dark badge just over the figure's head, where it covers neither the figure nor its neighbour's.</summary>
    private void AddLevelLabel(Troop troop, Node figure, bool shown)
    {
        var height = HeightOf(figure);
        var screen = _scene.Camera.WorldToScreen(figure.LocalPosition + new Vector3(0, height + 0.15f, 0), Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        if (screen is not { } p) return;
        LevelBadge(_labels, LevelLabelName(troop.Id), troop.Level, p).Visible = shown;
    }

    /// <summary>A troop's level on a small dark badge whose bottom edge is centred on a canvas point; the label inside carries the name.</summary>
    public static Panel LevelBadge(Widget parent, string labelName, int level, Vector2 bottomCentre)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var badge = parent.Add(new Panel("", LabelBacking) { CornerRadius = 7, BlocksPointer = false }).At(bottomCentre.X - 15, bottomCentre.Y - 22, 30, 22);
        badge.Add(Theme.Text(labelName, level.ToString(CultureInfo.InvariantCulture), 16, color: Theme.Gold, bold: true)).Stretch();
        return badge;
    }

    /// <summary>How tall a figure stands, for what is shown over its head.</summary>
    public static float HeightOf(Node? figure) => figure?.GetBehaviour<TroopAnimator>()?.Look.Height ?? 1f;

    /// <summary>A figure's name: its type first, as figures are recognised by the start of their name, then the id.</summary>
    public static string FigureName(Troop troop) => (troop?.TroopType ?? "Unknown") + " " + troop!.Id.ToString(CultureInfo.InvariantCulture);

    public static string LevelLabelName(int id) => "TroopLevel " + id.ToString(CultureInfo.InvariantCulture);

    public void ShowLevelNumbers(bool shown)
    {
        foreach (var label in _labels.Children) label.Visible = shown;
    }

    /// <summary>Starts the glow under the figures of these troops.</summary>
    public void ShowGlows(IEnumerable<Troop> troops)
    {
        HideGlows();
        foreach (var troop in troops)
        {
            if (troop.Position is not { } cell) continue;
            var glow = _scene.Add(new Node("CanBeUpgraded"));
            glow.LocalPosition = CellPoint(cell.Row, cell.Column) + new Vector3(0, 0.03f, 0);
            glow.AddBehaviour(new MeshRenderer(_glowMesh, Glow));
            _glows[troop.Id] = glow;
        }
    }

    public void HideGlows()
    {
        foreach (var glow in _glows.Values) glow.Destroy();
        _glows.Clear();
    }

    /// <summary>Shows the marker of the cell under the carried troop: green where a drop is taken, red where refused.</summary>
    public void ShowDropMarker(int row, int column, bool valid)
    {
        _dropMarker.ActiveSelf = true;
        _dropMarker.LocalPosition = CellPoint(row, column) + new Vector3(0, 0.04f, 0);
        _dropRenderer.Tint = valid ? Valid : Refused;
        DropMarker = (row, column, valid);
    }

    public void HideDropMarker()
    {
        _dropMarker.ActiveSelf = false;
        DropMarker = null;
    }

    private static MeshData Flat(float side, float height)
    {
        var m = new MeshBuilder();
        m.Box(Vector3.Zero, new Vector3(side, height, side), Paint.Team);
        return m.Build();
    }
}
