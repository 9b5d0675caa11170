using System.Numerics;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Builds a frame's geometry streams on several threads: instance i goes to stream i mod the stream count, so every
/// thread gets a like share of figures and scenery. The threads are made once and wait between frames, so a frame
/// allocates nothing. Which stream gets which instance never changes, so a frame's picture does not depend on timing.
/// </summary>
internal sealed class StreamWorkers : IDisposable
{
    private readonly GeometryStream[] _streams;
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _go;
    private readonly CountdownEvent _done;
    private volatile bool _stopping;
    private Exception? _failure;

    // the frame being built, set before the workers are woken
    private StreamMesh?[] _meshes = [];
    private Matrix4x4[] _worlds = [];
    private EngineColor[] _tints = [];
    private int _count;

    public StreamWorkers(int streams)
    {
        streams = Math.Clamp(streams, 1, 16);
        _streams = new GeometryStream[streams];
        for (var i = 0; i < streams; i++) _streams[i] = new GeometryStream();
        _go = new SemaphoreSlim[streams];
        _threads = new Thread[streams];
        _done = new CountdownEvent(1);
        for (var i = 1; i < streams; i++)
        {
            var k = i;
            _go[k] = new SemaphoreSlim(0);
            _threads[k] = new Thread(() => Work(k)) { IsBackground = true, Name = "world stream " + k };
            _threads[k].Start();
        }
    }

    /// <summary>The streams, in the order they are drawn.</summary>
    public ReadOnlySpan<GeometryStream> Streams => _streams;

    public long TrianglesGiven
    {
        get
        {
            var sum = 0L;
            foreach (var s in _streams) sum += s.TrianglesGiven;
            return sum;
        }
    }

    public int TrianglesKept
    {
        get
        {
            var sum = 0;
            foreach (var s in _streams) sum += s.TrianglesKept;
            return sum;
        }
    }

    /// <summary>Room for a frame of <paramref name="count"/> instances.</summary>
    public void Reserve(int count)
    {
        if (_meshes.Length >= count) return;
        var size = Math.Max(count, _meshes.Length * 2);
        Array.Resize(ref _meshes, size);
        Array.Resize(ref _worlds, size);
        Array.Resize(ref _tints, size);
    }

    public void Set(int index, StreamMesh? mesh, in Matrix4x4 world, EngineColor tint)
    {
        _meshes[index] = mesh;
        _worlds[index] = world;
        _tints[index] = tint;
    }

    /// <summary>Streams instances 0 to <paramref name="count"/> - 1 on every thread, and waits for all.</summary>
    public void Build(int count, in Matrix4x4 viewProjection, int width, int height, in WorldLight light)
    {
        _count = count;
        foreach (var s in _streams) s.Begin(viewProjection, width, height, light);
        _failure = null;
        _done.Reset(_streams.Length);
        for (var k = 1; k < _streams.Length; k++) _go[k].Release();
        Run(0);
        _done.Wait();
        if (_failure is { } failure) throw new InvalidOperationException("building the world's geometry failed", failure);
        // the meshes of this frame are not kept alive by the next idle ones
        Array.Clear(_meshes, 0, count);
    }

    private void Work(int k)
    {
        while (true)
        {
            _go[k].Wait();
            if (_stopping) return;
            Run(k);
        }
    }

    private void Run(int k)
    {
        try
        {
            var stream = _streams[k];
            for (var i = k; i < _count; i += _streams.Length)
            {
                if (_meshes[i] is { } mesh) stream.Add(mesh, _worlds[i], _tints[i]);
            }
            stream.End();
        }
        catch (Exception e)
        {
            _failure = e;
        }
        finally
        {
            _done.Signal();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        for (var k = 1; k < _streams.Length; k++) _go[k].Release();
        for (var k = 1; k < _streams.Length; k++) _threads[k].Join();
        for (var k = 1; k < _streams.Length; k++) _go[k].Dispose();
        _done.Dispose();
    }
}
