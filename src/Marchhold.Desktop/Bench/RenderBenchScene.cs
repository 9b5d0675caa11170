/*
 * Registers a scene builder that lays out a fixed battlefield for measuring frame times: ground,
 * scenery, two armies facing each other and the HUD on top. Register only ties Build to its scene
 * name; Build then adds the nodes and asks the engine's mesh store for each shape by key. The
 * random draws here come from generators with constant seeds, so the scenery and the figures'
 * phases come out the same from run to run.
 */
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Engine.World;
using Marchhold.Game;

namespace Marchhold.Desktop.Bench;

/// <summary>
/// The render benchmark: a battlefield with two armies of 81 idle troops on their 9 by 9 grids, in the battle's own
/// geometry, under a full battle UI. Registered only by the window host.
/// </summary>
internal static class RenderBenchScene
{
    public const int Rows = 9;
    public const int Columns = 9;

    public static readonly Color PlayerTint = new(64, 112, 224);
    public static readonly Color EnemyTint = new(206, 62, 52);

    public static void Register(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Engine.Scenes.Register(ScreenNames.RenderBench, Build);
    }

    private static void Build(Scene scene)
    {
        var meshes = scene.Engine.Meshes;
        scene.Background = new Color(150, 182, 214);
        scene.Camera.Position = new Vector3(495.5f, 12.5f, 1043f);
        scene.Camera.Target = new Vector3(504.5f, 0f, 1061.5f);
        scene.Camera.FieldOfView = 45;

        var center = new Vector3(504, 0, 1060.5f);
        var ground = scene.Add(new Node("Ground"));
        ground.AddBehaviour(new MeshRenderer(meshes.GetOrAdd("bench/ground", () => BenchFigures.Ground(center, 96, 12, 11)), Color.White));

        var random = new GameRandom(5);
        var scenery = scene.Add(new Node("Scenery"));
        scenery.AddBehaviour(new MeshRenderer(meshes.GetOrAdd("bench/scenery", () => Scenery(center, new GameRandom(3))), Color.White));

        // Mesh handles in the order of BenchFigures.Kinds. The row rule below picks by index, so 0
        // and 1 must stay the two melee figures, 2 the archer and 3 the mage.
        var kinds = BenchFigures.Kinds.Select(k => meshes.GetOrAdd("bench/" + k, () => BenchFigures.Build(k))).ToArray();
        var facingEnemy = Quaternion.Identity;
        var facingPlayer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < Columns; column++)
        {
            // front rows fight, the middle shoots, the back casts
            var kind = row >= 6 ? (column + row) % 2 : row >= 3 ? 2 : 3;
            // Row 8 is the front of both armies: players stand at z 1050 + 8 = 1058, enemies at
            // 1062 + 0 = 1062, 4 units apart. Row 0 lands on the outer edges, 1050 and 1070.
            AddFigure(scene, $"Player{row}_{column}", "Player", kinds[kind], PlayerTint,
                new Vector3(500 + column, 0, 1050 + row), facingEnemy, random);
            AddFigure(scene, $"Enemy{row}_{column}", "Enemy", kinds[kind], EnemyTint,
                new Vector3(500 + column, 0, 1050 + 12 + (Rows - 1 - row)), facingPlayer, random);
        }

        BenchHud.Build(scene);
    }

    /// <summary>Trees and rocks around the field, never on the grids, baked into one mesh since they never move.</summary>
    private static MeshData Scenery(Vector3 center, GameRandom random)
    {
        var tree = BenchFigures.Tree();
        var rock = BenchFigures.Rock();
        var builder = new MeshBuilder();
        for (var i = 0; i < 40; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            // The farthest figure stands 4 by 10.5 from the centre, about 11.2 units, so starting
            // at 15 clears both grids.
            var distance = random.Range(15f, 28f);
            var at = center + new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            // Scale and turn come first, about the model's own foot; after the translation they
            // would move the piece as well.
            var place = Matrix4x4.CreateScale(random.Range(0.8f, 1.4f)) *
                Matrix4x4.CreateRotationY(random.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(at);
            builder.Add(i % 3 == 2 ? rock : tree, place);
        }
        return builder.Build();
    }

    private static void AddFigure(Scene scene, string name, string tag, int mesh, Color tint, Vector3 at, Quaternion facing, GameRandom random)
    {
        var node = scene.Add(new Node(name) { Tag = tag });
        node.LocalPosition = at;
        node.LocalRotation = facing;
        node.AddBehaviour(new MeshRenderer(mesh, tint));
        // IdleBob rewrites the rotation on every update, so it needs the facing too. It takes its
        // rest position from the node when it starts, so the position is set first.
        node.AddBehaviour(new IdleBob(random.Range(0f, 6f), facing));
    }
}
