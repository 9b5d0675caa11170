using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Content;

/// <summary>The light of a story picture: the hour and the place it is set in.</summary>
public enum StoryMood : byte
{
    Day,
    Evening,
    Night,
    Candle,
    Cavern,
}

/// <summary>
/// Where a story picture is composed: a root node under which the ground, the set pieces and the figures stand, the
/// light and sky of its mood, and a camera that frames the subject in the picture's window on the screen.
/// </summary>
internal sealed class StoryStage
{
    /// <summary>The window of the screen (reference canvas units) the picture is seen through.</summary>
    public static readonly (float X, float Y, float Width, float Height) Window = (40, 64, 680, 520);

    private readonly Scene _scene;
    private readonly TroopsCache _troops;
    private readonly GameRandom _random;

    public StoryStage(Scene scene, TroopsCache troops, int seed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(troops);
        _scene = scene;
        _troops = troops;
        _random = new GameRandom(seed);
        Root = scene.Add(new Node(RootName));
    }

    public const string RootName = "Tableau";

    public Node Root { get; }

    public GameRandom Random => _random;

    /// <summary>The figures placed, in order (tests look at who is in a picture).</summary>
    public List<Node> Figures { get; } = [];

    public static Color SkyOf(StoryMood mood) => Moods(mood).Sky;

    public void Mood(StoryMood mood) => (_scene.Background, _scene.Lighting) = Moods(mood);

    private static (Color Sky, WorldLighting Light) Moods(StoryMood mood) => mood switch
        {
            StoryMood.Evening => (new Color(226, 150, 110), new WorldLighting(new(0.8f, -0.45f, -0.3f), new Color(255, 176, 120), new Color(96, 86, 110))),
            StoryMood.Night => (new Color(18, 24, 52), new WorldLighting(new(-0.3f, -1f, -0.5f), new Color(150, 170, 230), new Color(70, 78, 120)) { FogDensity = 0.025f, FogStart = 12 }),
            StoryMood.Candle => (new Color(26, 20, 18), new WorldLighting(new(0.4f, -0.7f, -0.6f), new Color(255, 190, 120), new Color(70, 56, 60)) { FogDensity = 0.02f, FogStart = 12 }),
            StoryMood.Cavern => (new Color(10, 10, 16), new WorldLighting(new(0.2f, -0.6f, -0.8f), new Color(255, 200, 130), new Color(34, 32, 44)) { FogDensity = 0.05f, FogStart = 6 }),
            _ => (new Color(150, 190, 228), new WorldLighting(new(-0.45f, -1f, 0.35f), new Color(214, 204, 182), new Color(110, 116, 134))),
        };

    /// <summary>Turns the mood's light to travel along another direction (a light behind a figure).</summary>
    public void LightFrom(Vector3 direction)
    {
        if (_scene.Lighting is { } l) _scene.Lighting = l with { Direction = direction };
    }

    /// <summary>A square of ground cells between two colours, speckled, centred on the origin.</summary>
    public void Ground(Color a, Color b, int cells = 40, float cell = 1f)
    {
        var colors = new Color[cells * cells];
        for (var i = 0; i < colors.Length; i++) colors[i] = Color.Lerp(a, b, _random.Value());
        Root.AddChild(new Node("Ground")).AddBehaviour(new GroundGrid(cells, cells, cell, colors));
    }

    /// <summary>A mesh of our own drawn once per key and placed; its colours take <paramref name="tint"/> where painted to.</summary>
    public Node Piece(string key, Action<MeshBuilder> draw, Vector3 at, float angle = 0, float scale = 1, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var id = _scene.Engine.Meshes.GetOrAdd("story/" + key, () =>
        {
            var m = new MeshBuilder();
            draw(m);
            return m.Build();
        });
        var node = Root.AddChild(new Node(key)
        {
            LocalPosition = at,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle),
            LocalScale = new Vector3(scale),
        });
        node.AddBehaviour(new MeshRenderer(id, tint ?? Color.White));
        return node;
    }

    /// <summary>
    /// A troop's figure standing at a place, turned to face <paramref name="angle"/> (0 looks toward the camera's
    /// side, +Z), playing an animation, its faction colour replaced by <paramref name="tint"/> when given.
    /// </summary>
    public Node? Figure(string type, Vector3 at, float angle, string animation = TroopAnimations.Idle, Color? tint = null, bool enemy = false, float scale = 1)
    {
        var template = _troops.GetTemplate(type, enemy ? TroopsInfo.EnemyTag : TroopsInfo.PlayerTag);
        if (template is null) return null;
        var figure = Root.AddChild(template.Instantiate());
        figure.LocalPosition = at;
        figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        figure.LocalScale = new Vector3(scale);
        if (tint is { } t) Retint(figure, t);
        // the faction ring under a figure belongs on a battlefield, not in a picture
        if (figure.Find("Base") is { } ring) ring.ActiveSelf = false;
        figure.GetBehaviour<TroopAnimator>()?.Play(animation);
        Figures.Add(figure);
        return figure;
    }

    private static void Retint(Node node, Color tint)
    {
        foreach (var b in node.Behaviours)
            if (b is MeshRenderer r) r.Tint = tint;
        foreach (var c in node.Children) Retint(c, tint);
    }

    /// <summary>A townsman or townswoman of the town's own model.</summary>
    public Node Villager(Vector3 at, float angle, int look)
    {
        Color[] tunics = [Paint.S(150, 60, 50), Paint.S(70, 100, 150), Paint.S(90, 130, 70), Paint.S(170, 140, 80), Paint.S(120, 80, 140)];
        Color[] hats = [Paint.S(90, 60, 40), Paint.S(200, 180, 120), Paint.S(60, 60, 70)];
        var tunic = tunics[Math.Abs(look) % tunics.Length];
        var hat = hats[Math.Abs(look) % hats.Length];
        var key = "villager/" + (Math.Abs(look) % tunics.Length).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Piece(key, m => TownModels.Villager(m, tunic, hat), at, angle);
    }

    /// <summary>A steady stream of sparks, motes or wings rising at a place.</summary>
    public void Motes(ParticleEffect effect, Vector3 at)
    {
        Root.AddChild(new Node("Motes") { LocalPosition = at }).AddBehaviour(new ParticleEmitter(effect, playOnStart: true));
    }

    /// <summary>
    /// Puts the camera at <paramref name="eye"/> and turns it so that <paramref name="subject"/> sits in the middle
    /// of the picture's window rather than of the screen.
    /// </summary>
    public void Frame(Vector3 eye, Vector3 subject, float fieldOfView = 46)
    {
        var camera = _scene.Camera;
        camera.Position = eye;
        camera.FieldOfView = fieldOfView;
        camera.Far = 300;
        var forward = Vector3.Normalize(subject - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var distance = Vector3.Distance(eye, subject);
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        const float aspect = 1280f / 720f;
        var cx = (Window.X + Window.Width / 2) / 640f - 1;
        var cy = 1 - (Window.Y + Window.Height / 2) / 360f;
        camera.Target = subject - right * (cx * distance * tan * aspect) - up * (cy * distance * tan);
    }
}
