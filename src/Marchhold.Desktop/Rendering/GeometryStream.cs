using System.Numerics;
using System.Runtime.InteropServices;
using Marchhold.Engine.World;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Desktop.Rendering;

/// <summary>One vertex as the rasteriser gets it: already projected and lit.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct StreamVertex
{
    public Vector4 Clip;
    /// <summary>RGBA, red in the lowest byte.</summary>
    public uint Color;
}

/// <summary>The light and haze a frame's meshes and grounds are lit with, in 0..1 colours.</summary>
internal readonly record struct WorldLight(Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 FogColor, float FogDensity, float FogStart)
{
    /// <summary>The way the light travels, as a unit vector.</summary>
    public Vector3 Direction { get; } = Vector3.Normalize(Direction);

    /// <summary>The light on a face whose normal, of any length, is <paramref name="normal"/>.</summary>
    public Vector3 On(Vector3 normal)
    {
        var lengthSquared = normal.LengthSquared();
        var facing = lengthSquared > 1e-24f ? MathF.Max(-Vector3.Dot(normal, Direction), 0) / MathF.Sqrt(lengthSquared) : 0;
        return Ambient + Color * facing;
    }
}

/// <summary>
/// Turns a frame's mesh instances into one stream of projected, lit triangles, leaving out every triangle that cannot
/// show: those facing away, those off the screen and those under a fraction of a pixel. A software rasteriser pays for
/// each triangle it is handed on the one thread that issues draws, culled or not, and a fixed price for each instance
/// of an instanced draw; so here the CPU does the transforms and the culling, and the rasteriser gets a few plain draws
/// of only what it must fill. Pure arithmetic: the window host uploads and draws the chunks.
/// </summary>
internal sealed class GeometryStream
{
    /// <summary>
    /// Triangles smaller than this on screen (square pixels) are left out: such a sliver covers a few pixel centres at
    /// most. On the battlefield of 162 figures nearly half the triangles facing the camera are that small, yet leaving
    /// them out changes about 4,000 of the screen's 921,600 pixels; the software rasteriser pays about half a
    /// microsecond for each triangle it is handed, on the thread that must also run the game.
    /// </summary>
    public const float MinimumArea = 3f;

    /// <summary>Most vertices one chunk holds, so that 16-bit indices reach them all.</summary>
    public const int ChunkVertices = ushort.MaxValue + 1;

    private StreamVertex[] _vertices = new StreamVertex[1 << 14];
    private ushort[] _indices = new ushort[1 << 15];
    private readonly List<Chunk> _chunks = [];
    private int _vertexCount, _indexCount, _chunkStart;

    /// <summary>A run of vertices and the triangles that use them, drawn with one call.</summary>
    internal readonly record struct Chunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

    public ReadOnlySpan<StreamVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);
    public List<Chunk> Chunks => _chunks;

    /// <summary>Triangles given this frame, and those kept.</summary>
    public long TrianglesGiven { get; private set; }
    public int TrianglesKept => _indexCount / 3;

    private Matrix4x4 _viewProjection;
    private WorldLight _light;
    private float _halfWidth, _halfHeight;

    /// <summary>Starts a frame seen through <paramref name="viewProjection"/> (row vectors, OpenGL depth) on a screen of the given size.</summary>
    public void Begin(in Matrix4x4 viewProjection, int screenWidth, int screenHeight, in WorldLight light)
    {
        _viewProjection = viewProjection;
        _light = light;
        _halfWidth = Math.Max(1, screenWidth) / 2f;
        _halfHeight = Math.Max(1, screenHeight) / 2f;
        _vertexCount = _indexCount = _chunkStart = 0;
        _chunks.Clear();
        TrianglesGiven = 0;
    }

    /// <summary>Adds one instance of a welded mesh at <paramref name="world"/>, tinted.</summary>
    public void Add(StreamMesh mesh, in Matrix4x4 world, EngineColor tint)
    {
        var count = mesh.Positions.Length;
        var indices = mesh.Indices;
        TrianglesGiven += indices.Length / 3;
        // a mesh's own 16-bit indices reach no more than a chunk holds
        if (count == 0) return;
        if (_vertexCount - _chunkStart + count > ChunkVertices) CloseChunk();
        EnsureRoom(count, indices.Length);
        if (_clip.Length < count)
        {
            _clip = new Vector4[count];
            _screen = new Vector2[count];
            _remap = CreateRemap(count);
        }

        // every corner projected once; the triangles then test the corners they share
        var mvp = world * _viewProjection;
        var positions = mesh.Positions;
        var clip = _clip.AsSpan(0, count);
        var screen = _screen.AsSpan(0, count);
        var half = new Vector2(_halfWidth, _halfHeight);
        for (var i = 0; i < count; i++)
        {
            var c = Vector4.Transform(positions[i], mvp);
            clip[i] = c;
            screen[i] = c.W > NearW ? new Vector2(c.X, c.Y) / c.W * half : default;
        }

        var remap = _remap;
        var output = _vertices;
        var outIndices = _indices;
        var next = _vertexCount;
        var kept = _indexCount;
        var chunkStart = _chunkStart;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (!Shows(clip[a], clip[b], clip[c], screen[a], screen[b], screen[c])) continue;
            // only the corners of triangles that show reach the rasteriser
            if (remap[a] < 0) output[remap[a] = next++].Clip = clip[a];
            if (remap[b] < 0) output[remap[b] = next++].Clip = clip[b];
            if (remap[c] < 0) output[remap[c] = next++].Clip = clip[c];
            outIndices[kept++] = (ushort)(remap[a] - chunkStart);
            outIndices[kept++] = (ushort)(remap[b] - chunkStart);
            outIndices[kept++] = (ushort)(remap[c] - chunkStart);
        }
        if (kept == _indexCount) return;

        // light the corners that were kept; a triangle shows its last corner's colour
        var light = _light;
        var tintColor = new Vector3(tint.R, tint.G, tint.B) / 255f;
        var normals = mesh.Normals;
        var albedos = mesh.Albedo;
        var shares = mesh.TintShare;
        for (var i = 0; i < count; i++)
        {
            var at = remap[i];
            if (at < 0) continue;
            remap[i] = -1;
            // figures and scenery are scaled evenly, so the model matrix turns normals as it turns the mesh
            var albedo = albedos[i] * (Vector3.One + (tintColor - Vector3.One) * shares[i]);
            var lit = albedo * light.On(Vector3.TransformNormal(normals[i], world));
            var haze = Math.Clamp((output[at].Clip.W - light.FogStart) * light.FogDensity, 0, 0.6f);
            output[at].Color = Pack(lit + (light.FogColor - lit) * haze);
        }
        _indexCount = kept;
        _vertexCount = next;
    }

    /// <summary>Ends the frame: the chunks are complete.</summary>
    public void End() => CloseChunk();

    private const float NearW = 1e-5f;
    private Vector4[] _clip = new Vector4[256];
    private Vector2[] _screen = new Vector2[256];
    private int[] _remap = CreateRemap(256);

    private static int[] CreateRemap(int n)
    {
        var r = new int[n];
        Array.Fill(r, -1);
        return r;
    }

    private static bool Shows(in Vector4 a, in Vector4 b, in Vector4 c, Vector2 sa, Vector2 sb, Vector2 sc)
    {
        // a corner at or behind the eye: the rasteriser's own clipping decides
        if (a.W <= NearW || b.W <= NearW || c.W <= NearW) return true;
        // wholly beyond one side of the view
        if ((a.X > a.W && b.X > b.W && c.X > c.W) || (a.X < -a.W && b.X < -b.W && c.X < -c.W)) return false;
        if ((a.Y > a.W && b.Y > b.W && c.Y > c.W) || (a.Y < -a.W && b.Y < -b.W && c.Y < -c.W)) return false;
        if ((a.Z > a.W && b.Z > b.W && c.Z > c.W) || (a.Z < -a.W && b.Z < -b.W && c.Z < -c.W)) return false;
        // twice the signed area in pixels: counter-clockwise faces the eye; too small covers no pixel's centre
        var area2 = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
        return area2 > 2 * MinimumArea;
    }

    private void CloseChunk()
    {
        var firstIndex = _chunks.Count == 0 ? 0 : _chunks[^1].FirstIndex + _chunks[^1].IndexCount;
        if (_indexCount > firstIndex)
            _chunks.Add(new Chunk(_chunkStart, _vertexCount - _chunkStart, firstIndex, _indexCount - firstIndex));
        _chunkStart = _vertexCount;
    }

    private void EnsureRoom(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    private static uint Pack(Vector3 c)
    {
        var r = (uint)Math.Clamp(c.X * 255f + 0.5f, 0, 255);
        var g = (uint)Math.Clamp(c.Y * 255f + 0.5f, 0, 255);
        var b = (uint)Math.Clamp(c.Z * 255f + 0.5f, 0, 255);
        return r | g << 8 | b << 16 | 0xFF000000u;
    }
}

/// <summary>A mesh welded and ready to stream: positions, and per vertex the face it carries as a triangle's last corner.</summary>
internal sealed class StreamMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    /// <summary>Colour before the tint, 0..1.</summary>
    public required Vector3[] Albedo { get; init; }
    /// <summary>How much of the renderer's tint the vertex takes, 0..1.</summary>
    public required float[] TintShare { get; init; }
    public required ushort[] Indices { get; init; }

    public static StreamMesh From(MeshData data)
    {
        var welded = FlatMeshWelder.Weld(data);
        var n = welded.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var albedo = new Vector3[n];
        var share = new float[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = new Vector3(welded.Positions[i * 3], welded.Positions[i * 3 + 1], welded.Positions[i * 3 + 2]);
            normals[i] = new Vector3(welded.Normals[i * 3], welded.Normals[i * 3 + 1], welded.Normals[i * 3 + 2]);
            albedo[i] = new Vector3(welded.Colors[i * 4], welded.Colors[i * 4 + 1], welded.Colors[i * 4 + 2]) / 255f;
            share[i] = welded.Colors[i * 4 + 3] / 255f;
        }
        return new StreamMesh { Positions = positions, Normals = normals, Albedo = albedo, TintShare = share, Indices = welded.Indices };
    }
}
