using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marchhold.Desktop.Rendering;
using Marchhold.Engine;
using Marchhold.Engine.Core;
using Marchhold.Engine.World;
using Marchhold.Game;
using Marchhold.Game.Battle;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Bench;

/// <summary>
/// Projecting, lighting and culling a full battlefield's figures on one thread, as one of the window's stream workers
/// does a share of it: 81 figures a side, every type in turn, on their grids under the battle's camera at 1280x720.
/// The memory diagnoser shows what a frame allocates once the buffers have grown (nothing).
/// </summary>
[MemoryDiagnoser]
public class WorldStreamBench
{
    private const int PerSide = 81;
    private string _folder = "";
    private readonly List<(StreamMesh Mesh, Matrix4x4 World, EngineColor Tint)> _instances = [];
    private readonly GeometryStream _stream = new();
    private Matrix4x4 _viewProjection;
    private readonly WorldLight _light = new(new(-0.45f, -1, 0.35f), new(0.78f, 0.74f, 0.66f), new(0.42f, 0.45f, 0.52f), new(0.59f, 0.73f, 0.87f), 0.012f, 18);

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "marchhold-bench-stream");
        var engine = new GameEngine(new MemoryLog());
        var context = new GameContext(engine, _folder);
        var types = TroopCatalogue.TroopTypes;
        var field = new Node("Battlefield");
        for (var i = 0; i < 2 * PerSide; i++)
        {
            var enemy = i >= PerSide;
            var figure = field.AddChild(context.TroopsCache.GetTemplate(types[i % types.Count], enemy ? TroopsInfo.EnemyTag : TroopsInfo.PlayerTag)!.Instantiate());
            var cell = i % PerSide;
            figure.LocalPosition = new Vector3(cell % 9, 0, enemy ? 12 + cell / 9 : cell / 9);
            if (enemy) figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        var meshes = new Dictionary<int, StreamMesh>();
        Gather(field, Matrix4x4.Identity);
        _viewProjection = Matrix4x4.CreateLookAt(new Vector3(4, 13, -9), new Vector3(4, 0, 9), Vector3.UnitY) * WorldRenderer.Projection(45, 16 / 9f, 0.3f, 300);
        Frame(); // the buffers grow to the battle's size

        void Gather(Node node, in Matrix4x4 parent)
        {
            var world = node.LocalMatrix * parent;
            foreach (var b in node.Behaviours)
            {
                if (b is not MeshRenderer r || !node.ActiveSelf) continue;
                if (!meshes.TryGetValue(r.MeshId, out var mesh)) meshes[r.MeshId] = mesh = StreamMesh.From(engine.Meshes[r.MeshId]);
                _instances.Add((mesh, world, r.Tint));
            }
            foreach (var child in node.Children) Gather(child, world);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int Frame()
    {
        _stream.Begin(_viewProjection, 1280, 720, _light);
        foreach (var (mesh, world, tint) in _instances) _stream.Add(mesh, world, tint);
        _stream.End();
        return _stream.TrianglesKept;
    }
}
