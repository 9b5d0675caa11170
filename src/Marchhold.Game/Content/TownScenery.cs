using System.Globalization;
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Content;

/// <summary>Where a building of the town stands: its plot's centre, how it is turned and how far a tap reaches.</summary>
public sealed record TownPlot(string Button, Vector3 Position, float Angle, float Radius);

/// <summary>
/// The town in 3D: a walled town on open country, its keep, houses, trees, fields and windmill baked into a few
/// meshes (they never move, and the renderer pays for instances, not for size), each building on its plot either
/// standing (open) or a building site (locked), and the life about it: smoke from the chimneys, banners on the towers,
/// sails turning and townsfolk walking the streets.
/// </summary>
public sealed class TownScenery
{
    /// <summary>A building's node is this followed by its button's name ("Buildingbarracks").</summary>
    public const string BuildingPrefix = "Building";

    public const float WallHalfSize = 17f;
    public static readonly Color Sky = new(156, 190, 222);
    public static readonly Vector3 CameraPosition = new(0, 36f, 33f);
    public static readonly Vector3 CameraTarget = new(0, 0, 1.5f);
    public const float CameraFieldOfView = 44f;

    /// <summary>The plots in button order; the guild has none: it has no building of its own yet.</summary>
    public static IReadOnlyList<TownPlot> Plots { get; } =
    [
        new(TownButtons.Treasure, new(-7.5f, 0, 8.5f), 0.35f, 3.2f),
        new(TownButtons.Library, new(7.5f, 0, 8.5f), -0.35f, 3.2f),
        new(TownButtons.Barracks, new(-10.5f, 0, -0.5f), 0.3f, 3.8f),
        new(TownButtons.Blacksmith, new(10.5f, 0, -0.5f), -0.3f, 3.2f),
        new(TownButtons.BeastTrainer, new(-9.5f, 0, -10f), 0.2f, 3.6f),
        new(TownButtons.MageTower, new(9.5f, 0, -10f), -0.2f, 3.0f),
        new(TownButtons.Ranking, new(0, 0, -4.5f), 0f, 3.2f),
        new(TownButtons.Market, new(0, 0, 6.5f), 0f, 3.0f),
    ];

    private static readonly Vector3 KeepAt = new(0, 0, -13f);
    private static readonly Vector3 WindmillAt = new(-25f, 0, 10f);

    private readonly Dictionary<string, (Node Open, Node Site)> _buildings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PickableBehaviour> _picks = new(StringComparer.Ordinal);

    /// <summary>What a tap on a building in the town reaches: its plot, standing or not.</summary>
    public PickableBehaviour? Pick(string button) => _picks.GetValueOrDefault(button);

    private TownScenery() { }

    /// <summary>The node of a building's plot, or null for a button with no building.</summary>
    public Node? Plot(string button) => _buildings.TryGetValue(button, out var b) ? b.Open.Parent : null;

    /// <summary>Whether the building stands (rather than its building site).</summary>
    public bool IsStanding(string button) => _buildings.TryGetValue(button, out var b) && b.Open.ActiveSelf;

    /// <summary>Adds the whole town to the scene, each building standing where <paramref name="isOpen"/> says.</summary>
    public static TownScenery Build(Scene scene, Func<string, bool> isOpen)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(isOpen);
        var town = new TownScenery();
        scene.Background = Sky;
        scene.Camera.Position = CameraPosition;
        scene.Camera.Target = CameraTarget;
        scene.Camera.FieldOfView = CameraFieldOfView;
        scene.Camera.Far = 200;

        var meshes = scene.Engine.Meshes;
        var ground = scene.Add(new Node("TownGround"));
        ground.AddBehaviour(Ground());

        var plan = MakePlan();
        for (var i = 0; i < plan.Groups.Length; i++)
        {
            var pieces = plan.Groups[i];
            var name = "TownScenery" + i.ToString(CultureInfo.InvariantCulture);
            var id = meshes.GetOrAdd("town/scenery/" + i.ToString(CultureInfo.InvariantCulture), () => Bake(pieces));
            scene.Add(new Node(name)).AddBehaviour(new MeshRenderer(id, Color.White));
        }

        var site = meshes.GetOrAdd("town/site", () => Made(m => TownModels.BuildingSite(m, 5f)));
        foreach (var plot in Plots)
        {
            var node = scene.Add(new Node(BuildingPrefix + plot.Button));
            node.LocalPosition = plot.Position;
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, plot.Angle);
            var open = node.AddChild(new Node("Open"));
            open.AddBehaviour(new MeshRenderer(meshes.GetOrAdd("town/building/" + plot.Button, () => Made(m => TownModels.Building(plot.Button, m))), Color.White));
            if (TownModels.ChimneyTop(plot.Button) is { } chimney)
                open.AddChild(new Node("Smoke") { LocalPosition = chimney }).AddBehaviour(new ParticleEmitter(ChimneySmoke, playOnStart: true));
            var siteNode = node.AddChild(new Node("Site"));
            siteNode.AddBehaviour(new MeshRenderer(site, Color.White));
            town._buildings[plot.Button] = (open, siteNode);
            town._picks[plot.Button] = node.AddBehaviour(new PickableBehaviour { Radius = plot.Radius, Offset = new Vector3(0, 1.2f, 0), Draggable = false });
        }
        town.Refresh(isOpen);

        AddLife(scene, meshes, plan);
        return town;
    }

    /// <summary>Puts up or takes down each building as <paramref name="isOpen"/> now says.</summary>
    public void Refresh(Func<string, bool> isOpen)
    {
        ArgumentNullException.ThrowIfNull(isOpen);
        foreach (var (button, (open, site)) in _buildings)
        {
            var standing = isOpen(button);
            open.ActiveSelf = standing;
            site.ActiveSelf = !standing;
        }
    }

    /// <summary>The building whose plot is nearest a point of the ground, within its reach; null elsewhere.</summary>
    public static string? PlotAt(Vector3 ground)
    {
        string? best = null;
        var bestDistance = float.MaxValue;
        foreach (var plot in Plots)
        {
            var d = Vector2.Distance(new(ground.X, ground.Z), new(plot.Position.X, plot.Position.Z));
            if (d <= plot.Radius && d < bestDistance)
            {
                best = plot.Button;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- the ground ------------------------------------------------------------------------------------------

    private const int GroundCells = 96;
    private const float GroundCell = 1.5f;

    private static GroundGrid Ground()
    {
        var random = new GameRandom(4101);
        var colors = new Color[GroundCells * GroundCells];
        for (var z = 0; z < GroundCells; z++)
        for (var x = 0; x < GroundCells; x++)
        {
            var cx = (x + 0.5f - GroundCells / 2f) * GroundCell;
            var cz = (z + 0.5f - GroundCells / 2f) * GroundCell;
            var noise = random.Range(-10f, 10f);
            colors[z * GroundCells + x] = GroundAt(cx, cz, noise);
        }
        return new GroundGrid(GroundCells, GroundCells, GroundCell, colors);
    }

    private static Color GroundAt(float x, float z, float noise)
    {
        var inside = MathF.Abs(x) < WallHalfSize && MathF.Abs(z) < WallHalfSize;
        if (IsRoad(x, z)) return Shade(168, 150, 118, noise * 0.6f);
        if (inside) return Shade(112, 150, 78, noise);
        // fields beyond the walls in strips of wheat and green crops
        if (MathF.Abs(x) > 22 && MathF.Abs(z) < 20) return ((int)MathF.Floor(z / 4.5f) & 1) == 0 ? Shade(198, 178, 96, noise) : Shade(122, 158, 74, noise);
        return Shade(94, 138, 66, noise);
    }

    private static bool IsRoad(float x, float z) =>
        (MathF.Abs(x) < 1.6f && z > -9f) // the high street, from the gate to the hall
        || (MathF.Abs(z - 2f) < 1.2f && MathF.Abs(x) < 13f) // the cross street
        || Vector2.Distance(new(x, z), new(0, 6.5f)) < 4.4f; // the market square

    private static Color Shade(int r, int g, int b, float d) =>
        new((byte)Math.Clamp(r + d, 0, 255), (byte)Math.Clamp(g + d, 0, 255), (byte)Math.Clamp(b + d * 0.6f, 0, 255));

    // ---- the still scenery, baked --------------------------------------------------------------------------------

    /// <summary>
    /// Where everything still stands, planned the same in every run (a set seed): the pieces of each baked mesh,
    /// the chimneys that smoke, the tower tops that fly banners and the windmill's hub.
    /// </summary>
    private sealed record Plan(List<Action<MeshBuilder>>[] Groups, List<Vector3> Chimneys, List<Vector3> BannerTops, Vector3 WindmillHub);

    /// <summary>The baked meshes: walls and keep, houses, the country.</summary>
    internal const int SceneryGroups = 3;

    private static Plan MakePlan()
    {
        var walls = new List<Action<MeshBuilder>>();
        var houses = new List<Action<MeshBuilder>>();
        var country = new List<Action<MeshBuilder>>();
        var chimneys = new List<Vector3>();
        var tops = new List<Vector3>();
        var random = new GameRandom(2207);

        // the walls with their towers and the gate
        var h = WallHalfSize;
        Vector3[] corners = [new(-h, 0, h), new(-h, 0, 0), new(-h, 0, -h), new(0, 0, -h), new(h, 0, -h), new(h, 0, 0), new(h, 0, h)];
        walls.Add(m =>
        {
            TownModels.Wall(m, new(-2.4f, 0, h), new(-h, 0, h), 2.8f, 1.0f);
            for (var i = 0; i + 1 < corners.Length; i++) TownModels.Wall(m, corners[i], corners[i + 1], 2.8f, 1.0f);
            TownModels.Wall(m, new(h, 0, h), new(2.4f, 0, h), 2.8f, 1.0f);
        });
        foreach (var corner in corners)
        {
            walls.Add(m => TownModels.Tower(m, corner, 1.35f, 4.4f, TownModels.RoofRed));
            tops.Add(corner + new Vector3(0, TownModels.TowerTop(1.35f, 4.4f), 0));
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var at = new Vector3(side * 2.6f, 0, h);
            walls.Add(m => TownModels.Tower(m, at, 1.2f, 5.2f, TownModels.RoofRed));
            tops.Add(at + new Vector3(0, TownModels.TowerTop(1.2f, 5.2f), 0));
        }
        walls.Add(m =>
        {
            m.Box(new(0, 3.9f, h), new(4.4f, 1.4f, 1.2f), TownModels.WallStone);
            m.Box(new(0, 1.5f, h - 0.2f), new(3.0f, 3.0f, 0.2f), Paint.S(60, 44, 30));
        });
        walls.Add(m => TownModels.Keep(m, KeepAt));
        walls.Add(m => TownModels.Well(m, WellAt));

        // houses fill the town between the streets and the plots
        var placed = new List<Vector3>();
        for (var attempt = 0; attempt < 400 && placed.Count < 26; attempt++)
        {
            var at = new Vector3(random.Range(-h + 2.2f, h - 2.2f), 0, random.Range(-h + 2.2f, h - 2.5f));
            if (!IsFreeForHouse(at, placed)) continue;
            var angle = MathF.Round(random.Range(0f, 4f)) * MathF.PI / 2 + random.Range(-0.15f, 0.15f);
            var (w, d, ht) = (random.Range(2.0f, 3.0f), random.Range(1.8f, 2.4f), random.Range(1.6f, 2.4f));
            var n = placed.Count;
            var roof = (n % 3) switch { 0 => TownModels.RoofRed, 1 => TownModels.RoofThatch, _ => TownModels.RoofSlate };
            var chimney = n % 3 != 1;
            houses.Add(m => TownModels.House(m, at, angle, w, d, ht, roof, chimney));
            if (chimney && n % 2 == 0) chimneys.Add(TownModels.HouseChimneyTop(at, angle, w, d, ht));
            placed.Add(at);
        }

        // the country round the town: trees, fields and the windmill
        var trees = 0;
        for (var attempt = 0; attempt < 1200 && trees < 130; attempt++)
        {
            var at = new Vector3(random.Range(-64f, 64f), 0, random.Range(-66f, 36f));
            var edge = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z));
            if (edge < h + 2.5f) continue;
            if (MathF.Abs(at.X) < 3.5f && at.Z > h) continue; // the road out of the gate
            if (MathF.Abs(at.X) > 21 && MathF.Abs(at.X) < 34 && MathF.Abs(at.Z) < 20) continue; // the fields
            if (Vector3.Distance(at, WindmillAt) < 3.5f) continue;
            var size = random.Range(0.9f, 1.5f);
            var pine = random.Range(0f, 1f) < 0.45f;
            country.Add(m => TownModels.Tree(m, at, size, pine));
            trees++;
        }
        foreach (var at in new[] { new Vector3(-13.5f, 0, 13.5f), new Vector3(14f, 0, -14.5f), new Vector3(4.5f, 0, -8.5f) })
            country.Add(m => TownModels.Tree(m, at, 0.9f, false));
        country.Add(m => TownModels.Windmill(m, WindmillAt));

        return new Plan([walls, houses, country], chimneys, tops, TownModels.WindmillHub(WindmillAt));
    }

    private static readonly Vector3 WellAt = new(-3.6f, 0, 2.2f);

    private static bool IsFreeForHouse(Vector3 at, List<Vector3> placed)
    {
        if (IsRoad(at.X, at.Z) || IsRoad(at.X + 1.5f, at.Z) || IsRoad(at.X - 1.5f, at.Z) || IsRoad(at.X, at.Z + 1.5f) || IsRoad(at.X, at.Z - 1.5f))
            return false;
        foreach (var plot in Plots)
        {
            if (Vector3.Distance(at, plot.Position) < plot.Radius + 2.4f) return false;
        }
        if (MathF.Abs(at.X - KeepAt.X) < 6.5f && MathF.Abs(at.Z - KeepAt.Z) < 5f) return false;
        if (Vector3.Distance(at, WellAt) < 2.5f) return false;
        foreach (var other in placed)
        {
            if (Vector3.Distance(at, other) < 3.4f) return false;
        }
        return true;
    }

    /// <summary>One baked mesh of still scenery (0 to <see cref="SceneryGroups"/> - 1), for tests and the scene.</summary>
    internal static MeshData BakeGroup(int group) => Bake(MakePlan().Groups[group]);

    private static MeshData Bake(List<Action<MeshBuilder>> pieces)
    {
        var m = new MeshBuilder { SeenFromAbove = true };
        foreach (var piece in pieces) piece(m);
        return m.Build();
    }

    internal static MeshData Made(Action<MeshBuilder> draw)
    {
        var m = new MeshBuilder { SeenFromAbove = true };
        draw(m);
        return m.Build();
    }

    // ---- town life ---------------------------------------------------------------------------------------------

    /// <summary>Chimney smoke: slow, rising and spreading, fading into the sky.</summary>
    public static readonly ParticleEffect ChimneySmoke = new()
    {
        Name = "ChimneySmoke",
        Count = 1,
        Rate = 2.5f,
        Lifetime = 3.2f,
        Speed = 0.55f,
        Spread = 0.25f,
        Gravity = 0.2f,
        StartSize = 0.5f,
        EndSize = 1.9f,
        StartColor = new Color(96, 94, 92, 210),
        EndColor = new Color(200, 200, 204, 0),
    };

    /// <summary>The town's colour on its banners.</summary>
    public static readonly Color TownColour = new(70, 110, 220);

    /// <summary>The streets the townsfolk walk, each a closed loop.</summary>
    private static readonly Vector3[][] Walks =
    [
        [new(0.6f, 0, 15f), new(0.6f, 0, 3f), new(-11f, 0, 2.5f), new(0.2f, 0, 1.5f), new(0.6f, 0, -7.5f), new(-0.6f, 0, 2f)],
        [new(-0.6f, 0, 9f), new(3.6f, 0, 6.5f), new(0, 0, 3f), new(11.5f, 0, 1.6f), new(0, 0, 2.4f), new(-3.6f, 0, 6.8f)],
        [new(-0.5f, 0, 16f), new(-0.5f, 0, 10f), new(2.5f, 0, 8.5f), new(0.5f, 0, 16.5f)],
        [new(-12f, 0, 1.8f), new(12f, 0, 2.2f)],
    ];

    private static readonly (Color Tunic, Color Hat)[] Folk =
    [
        (Paint.S(150, 60, 50), Paint.S(90, 70, 40)), (Paint.S(60, 90, 150), Paint.S(200, 180, 120)),
        (Paint.S(90, 130, 70), Paint.S(70, 60, 50)), (Paint.S(170, 140, 90), Paint.S(120, 40, 40)),
        (Paint.S(120, 80, 140), Paint.S(60, 60, 70)),
    ];

    private static void AddLife(Scene scene, MeshLibrary meshes, Plan plan)
    {
        foreach (var (chimney, i) in plan.Chimneys.Select((c, i) => (c, i)))
        {
            scene.Add(new Node("ChimneySmoke" + i.ToString(CultureInfo.InvariantCulture)) { LocalPosition = chimney })
                .AddBehaviour(new ParticleEmitter(ChimneySmoke, playOnStart: true));
        }

        var banner = meshes.GetOrAdd("town/banner", () => Made(TownModels.Banner));
        foreach (var (top, i) in plan.BannerTops.Select((t, i) => (t, i)))
        {
            var node = scene.Add(new Node("Banner" + i.ToString(CultureInfo.InvariantCulture)) { LocalPosition = top - new Vector3(0, 0.3f, 0) });
            node.AddBehaviour(new MeshRenderer(banner, TownColour));
            node.AddBehaviour(new Sway(0.45f, 1.3f + i * 0.17f, i * 1.7f));
        }

        var sails = meshes.GetOrAdd("town/sails", () => Made(TownModels.Sails));
        scene.Add(new Node("WindmillSails") { LocalPosition = plan.WindmillHub }).AddBehaviour(new MeshRenderer(sails, Color.White)).Node
            .AddBehaviour(new Spin(Vector3.UnitZ, 0.6f));

        var walkers = 0;
        for (var w = 0; w < Walks.Length; w++)
        {
            var perWalk = w < 2 ? 3 : 2;
            for (var k = 0; k < perWalk; k++)
            {
                var (tunic, hat) = Folk[walkers % Folk.Length];
                var look = meshes.GetOrAdd("town/villager/" + (walkers % Folk.Length).ToString(CultureInfo.InvariantCulture),
                    () => Made(m => TownModels.Villager(m, tunic, hat)));
                var node = scene.Add(new Node("Townsman" + walkers.ToString(CultureInfo.InvariantCulture)));
                node.AddBehaviour(new MeshRenderer(look, Color.White));
                node.AddBehaviour(new Stroll(Walks[w], 1.1f + 0.15f * k, k / (float)perWalk));
                walkers++;
            }
        }
    }
}

/// <summary>Turns its node to and fro about the vertical (a banner in the wind), in game time.</summary>
public sealed class Sway(float amplitude, float speed, float phase) : Behaviour
{
    private float _t = phase;

    protected override void Update(float deltaTime)
    {
        _t += deltaTime * speed;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(_t) * amplitude + MathF.Sin(_t * 2.3f) * amplitude * 0.3f);
    }
}

/// <summary>Turns its node steadily about an axis (the windmill's sails).</summary>
public sealed class Spin(Vector3 axis, float radiansPerSecond) : Behaviour
{
    private float _angle;

    protected override void Update(float deltaTime)
    {
        _angle = (_angle + deltaTime * radiansPerSecond) % MathF.Tau;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(axis, _angle);
    }
}

/// <summary>Walks its node round a closed loop of points at a steady pace, facing the way it goes, with a bob.</summary>
public sealed class Stroll : Behaviour
{
    private readonly Vector3[] _points;
    private readonly float _speed;
    private readonly float _length;
    private float _travelled;

    public Stroll(Vector3[] points, float speed, float startFraction)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2) throw new ArgumentException("a walk needs two points or more", nameof(points));
        _points = points;
        _speed = speed;
        for (var i = 0; i < points.Length; i++) _length += Vector3.Distance(points[i], points[(i + 1) % points.Length]);
        _travelled = startFraction * _length;
    }

    protected override void Start() => Place();

    protected override void Update(float deltaTime)
    {
        _travelled = (_travelled + deltaTime * _speed) % _length;
        Place();
    }

    private void Place()
    {
        var left = _travelled;
        for (var i = 0; i < _points.Length; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % _points.Length];
            var leg = Vector3.Distance(a, b);
            if (left <= leg || i == _points.Length - 1)
            {
                var t = leg > 0 ? Math.Clamp(left / leg, 0, 1) : 0;
                var at = Vector3.Lerp(a, b, t);
                Node.LocalPosition = at + new Vector3(0, MathF.Abs(MathF.Sin(_travelled * 5f)) * 0.06f, 0);
                var dir = b - a;
                if (dir.LengthSquared() > 1e-6f) Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                return;
            }
            left -= leg;
        }
    }
}
