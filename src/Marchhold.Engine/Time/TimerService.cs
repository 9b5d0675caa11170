namespace Marchhold.Engine.Time;

/// <summary>A repeating timer, a one-off or a running sequence; cancel it to stop it.</summary>
public sealed class TimerHandle
{
    private TimerService? _owner;

    internal TimerHandle(TimerService owner) => _owner = owner;

    public bool IsCancelled { get; private set; }

    /// <summary>A one-off that fired, or a sequence that ran to its end.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Still waiting to fire or to go on.</summary>
    public bool IsActive => !IsCancelled && !IsDone;

    /// <summary>Stops it; safe from inside its own callback, and more than once.</summary>
    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        if (!IsDone) _owner?.NoteCancelled();
        _owner = null;
    }

    internal void Finish()
    {
        if (IsDone || IsCancelled) return;
        IsDone = true;
        _owner?.NoteFinished();
        _owner = null;
    }

    internal void Detach() => _owner = null;
}

/// <summary>One step of a timed sequence: a wait in game time, in real time, or for the next frame.</summary>
public readonly record struct Wait(float Seconds, bool RealTime)
{
    public static Wait Game(float seconds) => new(seconds, false);
    public static Wait Real(float seconds) => new(seconds, true);

    /// <summary>Goes on in the next frame, even when a frame takes no time (headless tests).</summary>
    public static Wait NextFrame => new(0, true);
}

/// <summary>
/// Repeating timers and timed sequences on the main thread. Game-time ones advance in fixed steps, so a battle's
/// timers fire on the same step whatever the frame rate and stop when the time scale is 0; real-time ones advance
/// per frame. Timers due at the same moment fire in the order they were made.
/// </summary>
/// <remarks>
/// Due times are whole microseconds and each kind of time keeps a heap ordered by (due, creation), so a step costs
/// only the timers that fire in it and allocates nothing. A timer fires at most once per step (game) or per frame
/// (real); periods shorter than that lose the extra firings but keep their phase. Something made or re-armed during
/// a tick never fires in that same tick, so a zero delay means "the next step" (or "the next frame").
/// </remarks>
public sealed class TimerService
{
    private abstract class Job
    {
        public required TimerHandle Handle;
        public long Due;
        public long Order;
    }

    private sealed class Timer : Job
    {
        public required Action Action;
        public long Period;
        public bool Repeats;
        public bool RealTime;
    }

    private sealed class Sequence : Job
    {
        public required IEnumerator<Wait> Steps;
        public long WakeFrame;
    }

    /// <summary>Jobs of one kind of time, earliest first; the keys sit in the array so ordering never chases pointers.</summary>
    private sealed class JobHeap
    {
        private struct Entry
        {
            public long Due;
            public long Order;
            public Job Job;
        }

        private Entry[] _items = new Entry[16];

        public int Count { get; private set; }

        /// <summary>The instant being ticked, or -1: jobs armed during a tick wait for the next one.</summary>
        public long TickNow = -1;

        public Job Top => _items[0].Job;
        public long TopDue => _items[0].Due;

        private Entry Arm(Job job)
        {
            if (TickNow >= 0 && job.Due <= TickNow) job.Due = TickNow + 1;
            return new Entry { Due = job.Due, Order = job.Order, Job = job };
        }

        public void Push(Job job)
        {
            var e = Arm(job);
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            var i = Count++;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (!Before(e, _items[parent])) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = e;
        }

        public Job Pop()
        {
            var top = _items[0].Job;
            var last = _items[--Count];
            _items[Count] = default;
            if (Count > 0) SiftDown(0, last);
            return top;
        }

        /// <summary>Files the top job again under its new due time (a repeating timer that just fired).</summary>
        public void ReplaceTop(Job job) => SiftDown(0, Arm(job));

        private void SiftDown(int start, Entry e)
        {
            var i = start;
            var count = Count;
            var items = _items;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= count) break;
                if (child + 1 < count && Before(items[child + 1], items[child])) child++;
                if (!Before(items[child], e)) break;
                items[i] = items[child];
                i = child;
            }
            items[i] = e;
        }

        private static bool Before(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

        /// <summary>Drops cancelled jobs and rebuilds the heap.</summary>
        public void Compact()
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                if (!_items[i].Job.Handle.IsCancelled) _items[n++] = _items[i];
                else if (_items[i].Job is Sequence s) s.Steps.Dispose();
            }
            Array.Clear(_items, n, Count - n);
            Count = n;
            for (var i = (n >> 1) - 1; i >= 0; i--) SiftDown(i, _items[i]);
        }

        public void Clear(List<Job> into)
        {
            for (var i = 0; i < Count; i++) into.Add(_items[i].Job);
            Array.Clear(_items, 0, Count);
            Count = 0;
        }
    }

    private readonly GameClock _clock;
    private readonly JobHeap _game = new();
    private readonly JobHeap _real = new();
    private readonly List<Sequence> _nextFrame = [];
    private readonly List<Sequence> _nextFrameDue = [];
    private readonly List<Job> _scratch = [];
    private long _order;
    private int _live;
    private int _cancelledWaiting;
    private Sequence? _running;

    public TimerService(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    /// <summary>Timers and sequences still waiting (cancelled and finished ones not counted).</summary>
    public int ActiveCount => _live;

    /// <summary>
    /// Calls the action after the first delay and then every period. Game time unless <paramref name="realTime"/>;
    /// a period of 0 or less fires once per step (or frame).
    /// </summary>
    public TimerHandle Repeat(float firstDelay, float period, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Schedule(firstDelay, action, realTime, repeats: true, Math.Max(1, GameClock.ToMicros(period)));
    }

    /// <summary>Calls the action once after the delay.</summary>
    public TimerHandle After(float delay, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Schedule(delay, action, realTime, repeats: false, 0);
    }

    private TimerHandle Schedule(float delay, Action action, bool realTime, bool repeats, long period)
    {
        var handle = new TimerHandle(this);
        if (IsClosed) return Refused(handle);
        var timer = new Timer
        {
            Handle = handle,
            Action = action,
            Due = Now(realTime) + GameClock.ToMicros(delay),
            Order = _order++,
            Period = period,
            Repeats = repeats,
            RealTime = realTime,
        };
        _live++;
        (realTime ? _real : _game).Push(timer);
        return handle;
    }

    /// <summary>Starts a sequence: code between its waits runs on the main thread; the part before the first wait runs now.</summary>
    public TimerHandle Run(IEnumerable<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var handle = new TimerHandle(this);
        if (IsClosed) return Refused(handle);
        var seq = new Sequence { Handle = handle, Steps = steps.GetEnumerator(), Order = _order++ };
        _live++;
        Advance(seq);
        return handle;
    }

    /// <summary>True once the scene that owned these timers closed: anything started now is cancelled at once.</summary>
    public bool IsClosed { get; private set; }

    private static TimerHandle Refused(TimerHandle handle)
    {
        handle.Detach();
        handle.Cancel();
        return handle;
    }

    /// <summary>Cancels everything and refuses what comes later (the scene that owns these timers closed).</summary>
    internal void Close()
    {
        IsClosed = true;
        CancelAll();
    }

    /// <summary>Cancels everything waiting now; timers started afterwards run as usual.</summary>
    public void CancelAll()
    {
        _scratch.Clear();
        _game.Clear(_scratch);
        _real.Clear(_scratch);
        _scratch.AddRange(_nextFrame);
        _nextFrame.Clear();
        // a sequence that closes its own scene is running now and filed nowhere
        if (_running is { } running) _scratch.Add(running);
        foreach (var job in _scratch)
        {
            job.Handle.Detach();
            job.Handle.Cancel();
            if (job is Sequence s && s != _running) s.Steps.Dispose();
        }
        _scratch.Clear();
        _live = 0;
        _cancelledWaiting = 0;
    }

    // only a hint for when to compact: a job cancelled while it runs is counted though it waits nowhere
    internal void NoteCancelled()
    {
        _live--;
        _cancelledWaiting++;
    }

    internal void NoteFinished() => _live--;

    private long Now(bool realTime) => realTime ? _clock.RealMicros : _clock.GameMicros;

    /// <summary>Runs after each fixed step: game-time timers and waits.</summary>
    internal void TickGame() => Tick(_game, _clock.GameMicros);

    /// <summary>Runs once per frame: real-time timers and waits, and waits for the next frame.</summary>
    internal void TickReal()
    {
        if (_nextFrame.Count > 0)
        {
            _nextFrameDue.Clear();
            var frame = _clock.FrameCount;
            for (var i = _nextFrame.Count - 1; i >= 0; i--)
            {
                var s = _nextFrame[i];
                if (s.Handle.IsCancelled) { _nextFrame.RemoveAt(i); s.Steps.Dispose(); continue; }
                if (s.WakeFrame > frame) continue;
                _nextFrame.RemoveAt(i);
                _nextFrameDue.Add(s);
            }
            // made in order, so run in order; if one throws, the rest wait for the next frame rather than vanish
            var i2 = _nextFrameDue.Count - 1;
            try
            {
                for (; i2 >= 0; i2--)
                {
                    var s = _nextFrameDue[i2];
                    if (s.Handle.IsCancelled) s.Steps.Dispose();
                    else Advance(s);
                }
            }
            finally
            {
                for (var j = i2 - 1; j >= 0; j--) _nextFrame.Add(_nextFrameDue[j]);
                _nextFrameDue.Clear();
            }
        }
        Tick(_real, _clock.RealMicros);
    }

    private void Tick(JobHeap heap, long now)
    {
        if (_cancelledWaiting > 64 && _cancelledWaiting * 2 > _game.Count + _real.Count)
        {
            _game.Compact();
            _real.Compact();
            _cancelledWaiting = 0;
        }

        heap.TickNow = now;
        try
        {
            while (heap.Count > 0 && heap.TopDue <= now)
            {
                var job = heap.Top;
                if (job.Handle.IsCancelled)
                {
                    heap.Pop();
                    if (job is Sequence dead) dead.Steps.Dispose();
                    continue;
                }
                if (job is Timer t)
                {
                    if (t.Repeats)
                    {
                        // re-armed before the call, so a callback that throws does not end it; skipped firings keep the phase
                        var behind = now - t.Due;
                        t.Due += (behind / t.Period + 1) * t.Period;
                        heap.ReplaceTop(t);
                    }
                    else
                    {
                        heap.Pop();
                        t.Handle.Finish();
                    }
                    t.Action();
                }
                else
                {
                    heap.Pop();
                    Advance((Sequence)job);
                }
            }
        }
        finally
        {
            heap.TickNow = -1;
        }
    }

    /// <summary>Runs the sequence to its next wait and files it under that wait's kind of time.</summary>
    private void Advance(Sequence s)
    {
        bool more;
        var outer = _running;
        _running = s;
        try
        {
            more = !s.Handle.IsCancelled && s.Steps.MoveNext();
        }
        catch
        {
            s.Handle.Finish();
            s.Steps.Dispose();
            throw;
        }
        finally
        {
            _running = outer;
        }
        if (s.Handle.IsCancelled)
        {
            // cancelled from inside its own step: it is filed nowhere, so nothing else will drop it
            s.Steps.Dispose();
            return;
        }
        if (!more)
        {
            s.Handle.Finish();
            s.Steps.Dispose();
            return;
        }
        var wait = s.Steps.Current;
        if (wait.RealTime && !(wait.Seconds > 0))
        {
            s.WakeFrame = _clock.FrameCount + 1;
            _nextFrame.Add(s);
            return;
        }
        s.Due = Now(wait.RealTime) + GameClock.ToMicros(wait.Seconds);
        (wait.RealTime ? _real : _game).Push(s);
    }
}
