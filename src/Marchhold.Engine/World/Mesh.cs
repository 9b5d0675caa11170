using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.World;

/// <summary>A triangle mesh with per-vertex colours, built by code. The host uploads it once per id.</summary>
public sealed class MeshData
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    /// <summary>
    /// RGBA per vertex. Meshes are opaque: the alpha says how much of the renderer's tint the vertex takes
    /// (255 all of it, as a figure's tabard; 0 none, as its face and steel).
    /// </summary>
    public required byte[] Colors { get; init; }
    public required ushort[] Indices { get; init; }
    public int VertexCount => Positions.Length / 3;
}

/// <summary>Meshes by key, each given a small id the renderer groups by.</summary>
public sealed class MeshLibrary
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<MeshData> _meshes = [];

    public int Count => _meshes.Count;

    public int GetOrAdd(string key, Func<MeshData> build)
    {
        if (_ids.TryGetValue(key, out var id)) return id;
        id = _meshes.Count;
        _meshes.Add(build());
        _ids[key] = id;
        return id;
    }

    public MeshData this[int id] => _meshes[id];
}

/// <summary>Draws a mesh of the library at its node, tinted (the faction colour of a figure).</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshRenderer(int meshId, Color tint)
    {
        MeshId = meshId;
        Tint = tint;
    }

    public int MeshId { get; set; }
    public Color Tint { get; set; }
}
