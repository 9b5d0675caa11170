using System.Numerics;
using EngineColor = Marchhold.Engine.Rendering.Color;

namespace Marchhold.Desktop.Rendering;

/// <summary>
/// Builds a frame's geometry streams on threads of their own, in the background: the next frame's streams are built
/// while this thread draws the ready ones, then the two sets change places. Instance i goes to stream i mod the stream
/// count, so every thread gets a like share of figures and scenery; which stream gets which instance never changes, so
/// a frame's picture does not depend on timing. The threads are made once and wait between frames: a frame allocates
/// nothing.
/// </summary>
internal sealed class StreamWorkers : IDisposable
{
    private readonly GeometryStream[][] _sets;
    private int _ready;
    private bool _building;
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _go;
    private readonly CountdownEvent _done;
    private volatile bool _stopping;
    private Exception? _failure;
    private readonly long[] _workerTicks;
    private long _buildTicks;

    // the frame being built, set before the workers are woken and not touched until they are done
    private StreamMesh?[] _meshes = [];
    private Matrix4x4[] _worlds = [];
    private EngineColor[] _tints = [];
    private int _count;

    public StreamWorkers(int streams)
    {
        streams = Math.Clamp(streams, 1, 16);
        _sets = new GeometryStream[2][];
        for (var s = 0; s < 2; s++)
        {
            _sets[s] = new GeometryStream[streams];
            for (var i = 0; i < streams; i++) _sets[s][i] = new GeometryStream();
        }
        _go = new SemaphoreSlim[streams];
        _threads = new Thread[streams];
        _workerTicks = new long[streams];
        _done = new CountdownEvent(1);
        for (var i = 0; i < streams; i++)
        {
            var k = i;
            _go[k] = new SemaphoreSlim(0);
            _threads[k] = new Thread(() => Work(k)) { IsBackground = true, Name = "world stream " + k };
            _threads[k].Start();
        }
    }

    /// <summary>The streams last built, in the order they are drawn.</summary>
    public ReadOnlySpan<GeometryStream> Streams => _sets[_ready];

    /// <summary>Which of the two sets is ready (0 or 1), so a caller can keep what it draws with them in step.</summary>
    public int ReadySet => _ready;

    public long TrianglesGiven
    {
        get
        {
            var sum = 0L;
            foreach (var s in Streams) sum += s.TrianglesGiven;
            return sum;
        }
    }

    public int TrianglesKept
    {
        get
        {
            var sum = 0;
            foreach (var s in Streams) sum += s.TrianglesKept;
            return sum;
        }
    }

    /// <summary>Room for a frame of <paramref name="count"/> instances; waits for a build still running.</summary>
    public void Reserve(int count)
    {
        Complete();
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

    /// <summary>
    /// Starts streaming instances 0 to <paramref name="count"/> - 1 into the set not being drawn, and returns at once;
    /// <see cref="Complete"/> makes it the ready set.
    /// </summary>
    public void Start(int count, in Matrix4x4 viewProjection, int width, int height, in WorldLight light)
    {
        Complete();
        _count = count;
        foreach (var s in _sets[1 - _ready]) s.Begin(viewProjection, width, height, light);
        _failure = null;
        _done.Reset(_threads.Length);
        _building = true;
        foreach (var go in _go) go.Release();
    }

    /// <summary>Waits for the build that is running, if any, and makes its streams the ready ones.</summary>
    public void Complete()
    {
        if (!_building) return;
        _done.Wait();
        _building = false;
        // the build took as long as its slowest thread
        long slowest = 0;
        foreach (var t in _workerTicks) slowest = Math.Max(slowest, t);
        _buildTicks += slowest;
        // the meshes of this frame are not kept alive by the idle ones after it
        Array.Clear(_meshes, 0, _count);
        if (_failure is { } failure) throw new InvalidOperationException("building the world's geometry failed", failure);
        _ready = 1 - _ready;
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

    /// <summary>Time the builds took on their slowest thread, over all builds so far.</summary>
    public TimeSpan BuildTime => TimeSpan.FromSeconds(_buildTicks / (double)System.Diagnostics.Stopwatch.Frequency);

    private void Run(int k)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var streams = _sets[1 - _ready];
            var stream = streams[k];
            for (var i = k; i < _count; i += streams.Length)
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
            _workerTicks[k] = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            _done.Signal();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        if (_building) _done.Wait();
        _stopping = true;
        foreach (var go in _go) go.Release();
        foreach (var t in _threads) t.Join();
        foreach (var go in _go) go.Dispose();
        _done.Dispose();
    }
}
