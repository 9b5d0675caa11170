using System.Numerics;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;
using Marchhold.Game.Battle;

namespace Marchhold.Game.Content;

/// <summary>One type's model: its parts with their meshes in the engine's library.</summary>
/// <remarks><paramref name="MeshIds"/> are the figures' coarse meshes in the engine's library; <paramref name="Meshes"/> the full ones the icons are drawn from.</remarks>
internal sealed record BuiltModel(string Type, Rig Rig, int[] MeshIds, MeshData[] Meshes, TroopLook Look);

/// <summary>
/// Makes the troop figures of one game: answers the engine's template paths "Prefabs/Troops/Friends/" + type + "/" +
/// type and "Prefabs/Troops/Enemies/…" for the catalogue's types only, the projectile paths, and the list icons.
/// A type's meshes are built once and shared by both sides; the faction colour is the renderers' tint.
/// </summary>
public sealed class TroopFigures
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, BuiltModel> _models = new(StringComparer.Ordinal);
    private readonly int _baseMesh;
    private readonly int _glowMesh;

    public TroopFigures(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _baseMesh = engine.Meshes.GetOrAdd("troop/base", () =>
        {
            // one disc of the side's colour: eight sides read as round under a figure, and every figure's base faces
            // the camera, so its 6 triangles (a ring of two discs took 20) are drawn for all 162 figures
            var m = new MeshBuilder();
            m.Disc(new(0, 0.03f, 0), 1f, 8, Paint.Team);
            return m.Build();
        });
        _glowMesh = engine.Meshes.GetOrAdd("troop/upgradable", () =>
        {
            var m = new MeshBuilder();
            for (var i = 0; i < 10; i++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * i / 10);
                m.Spike(new(c * 1.1f, 0.02f, s * 1.1f), new(c * 1.1f, 0.35f + (i % 2) * 0.2f, s * 1.1f), 0.08f, Paint.S(255, 220, 80), 3);
            }
            return m.Build();
        });
        engine.Templates.AddLoader(Load);
    }

    /// <summary>The faction colour of a side: "Player" blue, any other tag red.</summary>
    public static Color TintFor(string? tag) => tag == TroopsInfo.PlayerTag ? Paint.PlayerTint : Paint.EnemyTint;

    /// <summary>The figure template of a catalogue type (or the leader) for a side; null for any other name.</summary>
    public TroopFigureTemplate? Template(string? type, string tag)
    {
        var model = Model(type);
        return model is null ? null : new TroopFigureTemplate(model, tag, TintFor(tag), _baseMesh, _glowMesh);
    }

    /// <summary>What a type's template carries besides the model; null for a name outside the catalogue.</summary>
    public TroopLook? Look(string? type) => Model(type)?.Look;

    /// <summary>
    /// The list icon at "Prefabs/Buttons/" + type + "Icon": a picture of the type's own model in the player's colour,
    /// drawn once and registered in the engine's images under that path. Null for any other path.
    /// </summary>
    public TroopIconTemplate? LoadIcon(string path)
    {
        foreach (var type in FigureTypes)
        {
            if (path != TroopsCache.IconPath(type)) continue;
            var model = Model(type)!;
            if (!_engine.Images.Contains(path))
                _engine.Images.Register(path, () => TroopIcons.Render(model, Paint.PlayerTint, TroopIcons.Size));
            return new TroopIconTemplate(type, path);
        }
        return null;
    }

    private ITemplate? Load(string path)
    {
        foreach (var type in FigureTypes)
        {
            if (path == TroopsCache.FriendTemplatePath(type)) return Template(type, TroopsInfo.PlayerTag);
            if (path == TroopsCache.EnemyTemplatePath(type)) return Template(type, TroopsInfo.EnemyTag);
        }
        foreach (var kind in TroopEffects.ProjectileKinds)
        {
            if (path != TroopEffects.ProjectilesFolder + kind) continue;
            var mesh = _engine.Meshes.GetOrAdd("projectile/" + kind, () =>
            {
                var m = new MeshBuilder();
                TroopEffects.DrawProjectile(m, kind);
                return m.Build();
            });
            return new ProjectileTemplate(kind, mesh);
        }
        return null;
    }

    // the main game's types, the leader and the adventure's own soldiers
    private static readonly string[] FigureTypes = [.. TroopCatalogue.FigureTypes, .. TroopCatalogue.AdventureTypes];

    internal BuiltModel? Model(string? type)
    {
        if (type is null || !TroopCatalogue.HasAnyFigure(type)) return null;
        if (_models.TryGetValue(type, out var built)) return built;
        var rig = TroopModels.Build(type)!;
        var ids = new int[rig.Parts.Count];
        var meshes = new MeshData[rig.Parts.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            var part = rig.Parts[i];
            // figures draw the coarse cut, the icons the full one
            ids[i] = _engine.Meshes.GetOrAdd("troop/" + type + "/" + part.MeshKey, () =>
            {
                // limbs swing and show their undersides; bodies, mounts and chassis only bob
                var m = new MeshBuilder { Coarse = true, DropHidden = true, SeenFromAbove = part.Role is PartRole.Static or PartRole.Body };
                part.Draw(m);
                return m.Build();
            });
            var fine = new MeshBuilder();
            part.Draw(fine);
            meshes[i] = fine.Build();
        }
        var stats = TroopsInfo.GetBaseStats(type);
        var look = new TroopLook
        {
            TroopType = type,
            // the battle pays by the same table; a template carries the level-1 amounts
            Reward = KillRewards.For(type, 1),
            MagicEffect = TroopEffects.MagicEffectFor(type),
            ProjectileKind = TroopEffects.ProjectileKindFor(type),
            Height = rig.Height,
        };
        built = new BuiltModel(type, rig, ids, meshes, look);
        _models[type] = built;
        return built;
    }
}

/// <summary>
/// A troop type's figure for one side. Each copy is a node named after the type, tagged with the side, holding the
/// model's parts (mesh renderers in the faction's tint), a faction ring, the inactive "CanBeUpgraded" glow, the
/// "BulletSpawn" point, the "TroopLevel" label anchor and a <see cref="TroopAnimator"/>.
/// </summary>
public sealed class TroopFigureTemplate : ITemplate
{
    private readonly BuiltModel _model;
    private readonly int _baseMesh;
    private readonly int _glowMesh;
    private int _made;

    internal TroopFigureTemplate(BuiltModel model, string tag, Color tint, int baseMesh, int glowMesh)
    {
        _model = model;
        Tag = tag;
        Tint = tint;
        _baseMesh = baseMesh;
        _glowMesh = glowMesh;
    }

    public string TroopType => _model.Type;
    public string Tag { get; }
    public Color Tint { get; }
    public TroopLook Look => _model.Look;

    public Node Instantiate()
    {
        var rig = _model.Rig;
        var root = new Node(_model.Type) { Tag = Tag };
        var model = root.AddChild(new Node("Model")
        {
            LocalScale = new Vector3(rig.ModelScale),
            LocalPosition = new Vector3(0, rig.ModelLift, 0),
        });
        var parts = rig.Parts;
        var nodes = new Node[parts.Count];
        var roles = new PartRole[parts.Count];
        var pitches = new float[parts.Count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var part = parts[i];
            var node = new Node(part.Name) { LocalPosition = part.Pivot, LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, part.RestPitch) };
            node.AddBehaviour(new MeshRenderer(_model.MeshIds[i], Tint));
            (part.Parent < 0 ? model : nodes[part.Parent]).AddChild(node);
            nodes[i] = node;
            roles[i] = part.Role;
            pitches[i] = part.RestPitch;
        }
        var ring = root.AddChild(new Node("Base") { LocalScale = new Vector3(rig.Footprint, 1, rig.Footprint) });
        ring.AddBehaviour(new MeshRenderer(_baseMesh, Tint));
        var glow = root.AddChild(new Node("CanBeUpgraded") { ActiveSelf = false, LocalScale = new Vector3(rig.Footprint, 1, rig.Footprint) });
        glow.AddBehaviour(new MeshRenderer(_glowMesh, Color.White));
        root.AddChild(new Node("BulletSpawn") { LocalPosition = rig.Muzzle });
        root.AddChild(new Node("TroopLevel") { LocalPosition = new Vector3(0, rig.Height + 0.25f, 0) });
        // figures of one type start their idle cycles apart, so a rank does not breathe in step
        var phase = _made++ * 0.618034f % 1f * 6f;
        root.AddBehaviour(new TroopAnimator(_model.Look, model, nodes, roles, pitches, rig.ModelLift + rig.FallHeight * rig.ModelScale, rig.Flying, phase));
        return root;
    }
}
