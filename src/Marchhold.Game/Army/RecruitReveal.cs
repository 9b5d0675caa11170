using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.World;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// Where the reveal stands: its camera, and the points of the figures, one in the middle for a single troop, and
/// three rows of three with one below for ten, shown smaller. The rows are spread wide for a landscape screen, so
/// each figure's name fits under it. Every figure stands on its own feet (the flying beasts too), so none is
/// placed lower than its row.
/// </summary>
public static class RevealStage
{
    public static readonly Vector3 CameraPosition = new(0, 0.95f, 3.9f);
    public static readonly Vector3 CameraTarget = new(0, 0.62f, 0);
    public const float FieldOfView = 40;
    public const float ColumnSpacing = 1.1f;

    private static readonly Vector2[] TenPoints =
    [
        new(-1, 1.45f), new(0, 1.45f), new(1, 1.45f),
        new(-1, 0.8f), new(0, 0.8f), new(1, 0.8f),
        new(-1, 0.15f), new(0, 0.15f), new(1, 0.15f),
        new(0, -0.5f),
    ];

    public const int MaxTroops = 10;

    /// <summary>The size a figure grows to: its own for a single troop, under a third of it among ten.</summary>
    public static float FinalScale(int count) => count == 1 ? 1f : 0.3f;

    /// <summary>The point of troop <paramref name="index"/> (from 0) of <paramref name="count"/>.</summary>
    public static Vector3 Point(int index, int count)
    {
        if (count == 1) return Vector3.Zero;
        var p = TenPoints[Math.Clamp(index, 0, TenPoints.Length - 1)];
        return new Vector3(p.X * ColumnSpacing, p.Y, 0);
    }

    /// <summary>The point on the 1280 by 720 canvas just under a figure's pedestal, where its name goes.</summary>
    public static Vector2 LabelPoint(int index, int count)
    {
        var camera = new Camera();
        Aim(camera);
        var feet = Point(index, count) + new Vector3(0, -0.1f, 0.55f) * FinalScale(count);
        return camera.WorldToScreen(feet, Engine.Ui.Canvas.ReferenceWidth, Engine.Ui.Canvas.ReferenceHeight) ?? Vector2.Zero;
    }

    public static void Aim(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Position = CameraPosition;
        camera.Target = CameraTarget;
        camera.FieldOfView = FieldOfView;
    }
}

/// <summary>
/// The reveal of recruited troops, run on game time: each figure appears on a pedestal in its rarity's colour with a
/// flash of sparks, grows to its size over <see cref="GrowTime"/>, and its name grows in under it; among ten, one
/// appears every <see cref="Interval"/> seconds. The controls after it come once the last has appeared. A skip
/// jumps to the end. Destroying the node takes every figure with it.
/// </summary>
public sealed class RecruitReveal : Behaviour
{
    public const string FigureTag = "RecruitedTroop";
    public const float Interval = 0.5f;
    public const float GrowTime = 0.85f;
    public const float LabelGrowTime = 1f;
    public const float ControlsGrowTime = 0.3f;

    private readonly GameContext _context;
    private readonly Troop[] _troops;
    private readonly Node?[] _figures;
    private readonly Action<int, float> _showLabel;
    private readonly Action<float> _showControls;
    private float _t;

    /// <param name="showLabel">Called every frame for each troop that has appeared, with how far its label has
    /// grown (0 to 1).</param>
    /// <param name="showControls">Called every frame once the controls are due, with how far they have grown.</param>
    public RecruitReveal(GameContext context, IReadOnlyList<Troop> troops, Action<int, float> showLabel, Action<float> showControls)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(troops);
        if (troops.Count is < 1 or > RevealStage.MaxTroops)
            throw new ArgumentOutOfRangeException(nameof(troops), troops.Count, "a reveal shows one to ten troops");
        _context = context;
        _troops = [.. troops];
        _figures = new Node?[_troops.Length];
        _showLabel = showLabel ?? throw new ArgumentNullException(nameof(showLabel));
        _showControls = showControls ?? throw new ArgumentNullException(nameof(showControls));
    }

    public int Count => _troops.Length;

    /// <summary>Seconds after the start at which the controls come: one second for one troop, 5.5 for ten.</summary>
    public float ControlsDelay => Count == 1 ? 1f : 5.5f;

    /// <summary>When troop <paramref name="index"/> appears.</summary>
    public float AppearsAt(int index) => Count == 1 ? 0 : index * Interval;

    /// <summary>Seconds from the start until everything has appeared and grown.</summary>
    public float Length => Math.Max(AppearsAt(Count - 1) + Math.Max(GrowTime, LabelGrowTime), ControlsDelay + ControlsGrowTime);

    public float Elapsed => _t;

    public bool IsComplete => _t >= Length;

    /// <summary>The figures that have appeared so far, in recruiting order.</summary>
    public IEnumerable<Node> Figures => _figures.OfType<Node>();

    /// <summary>Shows everything at once, as it stands at the end.</summary>
    public void Skip()
    {
        _t = Math.Max(_t, Length);
        Advance();
    }

    protected override void Start() => Advance();

    protected override void Update(float deltaTime)
    {
        _t += Math.Max(deltaTime, 0);
        Advance();
    }

    private void Advance()
    {
        var scale = RevealStage.FinalScale(Count);
        for (var i = 0; i < Count; i++)
        {
            var since = _t - AppearsAt(i);
            if (since < 0) continue;
            var figure = _figures[i] ??= Appear(i, scale);
            figure.LocalScale = new Vector3(scale * Math.Clamp(since / GrowTime, 0.01f, 1f));
            _showLabel(i, Math.Clamp(since / LabelGrowTime, 0f, 1f));
        }
        if (_t >= ControlsDelay) _showControls(Math.Clamp((_t - ControlsDelay) / ControlsGrowTime, 0f, 1f));
    }

    private Node Appear(int index, float scale)
    {
        var troop = _troops[index];
        var look = RevealLook.For(troop.Rarity);
        var at = RevealStage.Point(index, Count);

        var pedestal = Node.AddChild(new Node("Pedestal" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        pedestal.LocalPosition = at;
        pedestal.LocalScale = new Vector3(scale);
        pedestal.AddBehaviour(new MeshRenderer(RevealLook.PedestalMesh(_context.Engine, troop.Rarity), look.Colour));
        if (look.Glow is { } glow)
            pedestal.AddBehaviour(new EffectEmitter(_context, glow, 0.12f) { Offset = new Vector3(0, 0.25f * scale, 0) });
        if (Scene is { } scene) VisualEffects.Emit(_context, scene, look.Burst, at + new Vector3(0, 0.45f * scale, 0));

        var template = _context.TroopsCache.GetFriendTemplate(troop.TroopType);
        var figure = template?.Instantiate() ?? new Node("Missing " + troop.TroopType);
        figure.Tag = FigureTag;
        figure.LocalPosition = at;
        Node.AddChild(figure);
        return figure;
    }
}
