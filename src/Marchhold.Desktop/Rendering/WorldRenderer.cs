using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.World;
using Raylib_cs;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Draws a scene's world: every node with a mesh renderer, projected, lit and culled on the CPU into one stream of
/// triangles (<see cref="GeometryStream"/>) and drawn in a few plain calls; the grounds as textured quads; then the
/// particles as camera-facing quads. Nothing is allocated per frame once the buffers have grown to the scene's size.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    // The stream arrives projected and lit, and every mesh is flat-shaded: a triangle takes its last vertex's colour.
    private const string VertexShader = """
        #version 330
        in vec4 vertexPosition;
        in vec4 vertexColor;
        flat out vec3 fragColor;
        void main()
        {
            gl_Position = vertexPosition;
            fragColor = vertexColor.rgb;
        }
        """;

    private const string FragmentShader = """
        #version 330
        flat in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    private static readonly WorldLight Daylight = new(new(-0.45f, -1f, 0.35f), new(0.78f, 0.74f, 0.66f), new(0.42f, 0.45f, 0.52f), Vector3.Zero, 0.012f, 18f);
    private static WorldLight LightOf(Scene scene) => scene.Lighting is { } l
        ? new WorldLight(l.Direction, Unit(l.Sun), Unit(l.Ambient), Vector3.Zero, l.FogDensity, l.FogStart)
        : Daylight;

    private static Vector3 Unit(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly ILog _log;
    private readonly Rasteriser _rasteriser;
    private readonly List<StreamMesh?> _meshes = [];
    private readonly List<bool> _refused = [];
    private readonly List<Instance> _instances = [];
    // what a frame draws besides its streams; two, paired with the workers' two sets of streams: one drawn while the
    // next is gathered
    private readonly Frame[] _frames = [new(), new()];
    private readonly GroundRenderer _groundRenderer = new();
    // a few threads project and cull; the rest of the machine's cores are the rasteriser's
    private readonly StreamWorkers _workers = new(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));
    private Shader _shader;
    private readonly int _positionLoc, _colorLoc;
    private uint _vao, _vbo, _ebo;
    private int _vboBytes, _eboBytes;
    private int _drawCalls;

    private sealed class Frame
    {
        public readonly List<(GroundGrid Ground, Matrix4x4 World)> Grounds = [];
        public Scene? Scene;
        public Camera3D Camera;
        public float Near, Far;
        public WorldLight Light;
    }

    private readonly record struct Instance(int MeshId, EngineColor Tint, Matrix4x4 World);

    public WorldRenderer(ILog log, Rasteriser rasteriser)
    {
        _log = log;
        _rasteriser = rasteriser;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the world shader did not compile on this OpenGL driver");
        _positionLoc = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        _colorLoc = Raylib.GetShaderLocationAttrib(_shader, "vertexColor");
        if (_positionLoc < 0 || _colorLoc < 0)
            throw new InvalidOperationException("the world shader lost its vertex attributes");
    }

    /// <summary>Mesh instances in the last frame, for the benchmark's report.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls => _drawCalls;

    /// <summary>Triangles the last frame's meshes hold, and those handed to the rasteriser after culling.</summary>
    public long TrianglesGiven => _workers.TrianglesGiven;
    public int TrianglesDrawn => _workers.TrianglesKept;

    /// <summary>Corners the last frame's kept triangles share.</summary>
    public int VerticesDrawn
    {
        get
        {
            var sum = 0;
            foreach (var s in _workers.Streams) sum += s.Vertices.Length;
            return sum;
        }
    }

    /// <summary>
    /// Gathers a scene's world as it stands now and starts streaming it on the workers, in the background: the host
    /// then draws the frame before (<see cref="Submit"/>) while they work, and <see cref="Complete"/> makes this one
    /// the next to draw.
    /// </summary>
    public void Prepare(Scene scene, MeshLibrary meshes)
    {
        Complete();
        var frame = _frames[1 - _workers.ReadySet];
        _instances.Clear();
        frame.Grounds.Clear();
        Collect(scene.Root, Matrix4x4.Identity, meshes, frame.Grounds);

        var cam = scene.Camera;
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        // the window's shape widens the view of a taller window, as the engine's camera projects and picks
        var fov = cam.VerticalFieldOfView(width / (float)height);
        frame.Near = Math.Max(cam.Near, 0.01f);
        frame.Far = Math.Max(cam.Far, cam.Near + 1);
        frame.Camera = new Camera3D(cam.Position, cam.Target, cam.Up, fov, CameraProjection.Perspective);
        var bg = scene.Background;
        // the haze fades into the sky behind the scene
        frame.Light = LightOf(scene) with { FogColor = new Vector3(bg.R / 255f, bg.G / 255f, bg.B / 255f) };
        frame.Scene = scene;

        // the same view and projection Raylib's 3D mode sets, so the stream meets the ground and the particles
        var viewProjection = Matrix4x4.CreateLookAt(cam.Position, cam.Target, cam.Up) * Projection(fov, width / (float)height, frame.Near, frame.Far);
        _workers.Reserve(_instances.Count);
        for (var i = 0; i < _instances.Count; i++)
        {
            var instance = _instances[i];
            _workers.Set(i, Prepared(instance.MeshId, meshes), instance.World, instance.Tint);
        }
        _workers.Start(_instances.Count, viewProjection, width, height, frame.Light);
        InstancesDrawn = _instances.Count;
    }

    /// <summary>Waits for the world last prepared and makes it the one <see cref="Submit"/> draws.</summary>
    public void Complete() => _workers.Complete();

    /// <summary>Time the workers spent projecting and culling, over all frames so far.</summary>
    public TimeSpan BuildTime => _workers.BuildTime;

    /// <summary>
    /// Draws the world made ready last, if it is of <paramref name="scene"/>: on the frame a screen changes, the new
    /// screen's world is not ready yet and the frame shows its background alone.
    /// </summary>
    public void Submit(Scene scene)
    {
        _drawCalls = 0;
        var frame = _frames[_workers.ReadySet];
        if (!ReferenceEquals(scene, frame.Scene)) return;
        Rlgl.SetClipPlanes(frame.Near, frame.Far);
        _groundRenderer.SetLight(frame.Light);
        Raylib.BeginMode3D(frame.Camera);
        foreach (var (ground, world) in frame.Grounds)
        {
            _groundRenderer.Draw(ground, world);
            _drawCalls++;
        }
        // the rasteriser's threads fill the ground while this thread issues the stream
        if (frame.Grounds.Count > 0) _rasteriser.Start();
        DrawStream();
        DrawParticles(scene.Particles, scene.Camera);
        Raylib.EndMode3D();
        _groundRenderer.EndFrame();
    }

    /// <summary>OpenGL's perspective (depth -1 to 1) in System.Numerics' row-vector order.</summary>
    internal static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1 / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private void DrawStream()
    {
        var streams = _workers.Streams;
        int vertexBytes = 0, indexBytes = 0;
        foreach (var stream in streams)
        {
            vertexBytes += stream.Vertices.Length * sizeof(StreamVertex);
            indexBytes += stream.Indices.Length * sizeof(ushort);
        }
        if (indexBytes == 0) return;
        // what Raylib has batched so far goes first, under its own state
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        EnsureBuffers(vertexBytes, indexBytes);
        int firstVertex = 0, firstIndex = 0, drawn = 0;
        foreach (var stream in streams)
        {
            var vertices = stream.Vertices;
            var indices = stream.Indices;
            fixed (StreamVertex* v = vertices)
                Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * sizeof(StreamVertex), firstVertex * sizeof(StreamVertex));
            fixed (ushort* i = indices)
                Rlgl.UpdateVertexBufferElements(_ebo, i, indices.Length * sizeof(ushort), firstIndex * sizeof(ushort));
            foreach (var chunk in stream.Chunks) // a List: its enumerator is a struct, no allocation
            {
                var offset = (firstVertex + chunk.FirstVertex) * sizeof(StreamVertex);
                Rlgl.SetVertexAttribute((uint)_positionLoc, 4, GlFloat, false, sizeof(StreamVertex), offset);
                Rlgl.SetVertexAttribute((uint)_colorLoc, 4, GlUnsignedByte, true, sizeof(StreamVertex), offset + sizeof(Vector4));
                Rlgl.DrawVertexArrayElements(firstIndex + chunk.FirstIndex, chunk.IndexCount, null);
                _drawCalls++;
            }
            firstVertex += vertices.Length;
            firstIndex += indices.Length;
            // halfway, the first half goes to the rasteriser's threads while this thread issues the rest
            if (++drawn == streams.Length / 2) _rasteriser.StartOwnDraws();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    // grows the buffers by doubling, so a battle settles on its size within a few frames
    private void EnsureBuffers(int vertexBytes, int indexBytes)
    {
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (vertexBytes > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(vertexBytes, _vboBytes * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            Rlgl.EnableVertexAttribute((uint)_positionLoc);
            Rlgl.EnableVertexAttribute((uint)_colorLoc);
        }
        Rlgl.EnableVertexBuffer(_vbo);
        if (indexBytes > _eboBytes)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _eboBytes = Math.Max(indexBytes, _eboBytes * 2);
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        }
    }

    private void Collect(Node node, in Matrix4x4 parent, MeshLibrary meshes, List<(GroundGrid, Matrix4x4)> grounds)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var world = node.LocalMatrix * parent;
        var behaviours = node.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is MeshRenderer { Enabled: true } r && (uint)r.MeshId < (uint)meshes.Count)
                _instances.Add(new Instance(r.MeshId, r.Tint, world));
            else if (behaviours[i] is GroundGrid { Enabled: true } g)
                grounds.Add((g, world));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], world, meshes, grounds);
    }

    private StreamMesh? Prepared(int id, MeshLibrary meshes)
    {
        while (_meshes.Count <= id)
        {
            _meshes.Add(null);
            _refused.Add(false);
        }
        if (_meshes[id] is { } ready) return ready;
        if (_refused[id]) return null;
        var data = meshes[id];
        if (!IsWellFormed(data))
        {
            _log.Error($"Mesh {id} is malformed (positions, normals, colours and indices disagree); it is not drawn");
            _refused[id] = true;
            return null;
        }
        return _meshes[id] = StreamMesh.From(data);
    }

    internal static bool IsWellFormed(MeshData data) =>
        data.Positions.Length > 0 && data.Positions.Length % 3 == 0 && data.Normals.Length == data.Positions.Length &&
        data.Colors.Length == data.VertexCount * 4 && data.Indices.Length > 0 && data.Indices.Length % 3 == 0 &&
        data.Indices.AsSpan().IndexOfAnyInRange((ushort)data.VertexCount, ushort.MaxValue) < 0;

    private static void DrawParticles(ParticleSystem particles, Engine.World.Camera cam)
    {
        var live = particles.Live;
        if (live.Count == 0) return;
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, cam.Up));
        var up = Vector3.Cross(right, forward);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < live.Count; i++)
        {
            var p = live[i];
            var c = p.Color;
            var half = p.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            var a = p.Position - r - u;
            var b = p.Position + r - u;
            var d = p.Position + r + u;
            var e = p.Position - r + u;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _meshes.Clear();
        _workers.Dispose();
        _groundRenderer.Dispose();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _ebo = _vao = 0;
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
