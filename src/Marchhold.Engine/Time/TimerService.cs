namespace Marchhold.Engine.Time;

/// <summary>A repeating timer or a running sequence; cancel it to stop it.</summary>
public sealed class TimerHandle
{
    internal TimerHandle() { }
    public bool IsCancelled { get; private set; }
    public bool IsDone { get; internal set; }
    public void Cancel() => IsCancelled = true;
}

/// <summary>One step of a timed sequence: a wait in game time, in real time, or for the next frame.</summary>
public readonly record struct Wait(float Seconds, bool RealTime)
{
    public static Wait Game(float seconds) => new(seconds, false);
    public static Wait Real(float seconds) => new(seconds, true);
    public static Wait NextFrame => new(0, true);
}

/// <summary>
/// Repeating timers and timed sequences on the main thread. Game-time ones advance in fixed steps, so a battle's
/// timers fire on the same step whatever the frame rate and stop when the time scale is 0; real-time ones advance per frame.
/// </summary>
public sealed class TimerService
{
    private sealed class Timer
    {
        public required TimerHandle Handle;
        public required Action Action;
        public double Next;
        public float Period;
        public bool RealTime;
    }

    private sealed class Sequence
    {
        public required TimerHandle Handle;
        public required IEnumerator<Wait> Steps;
        public double WakeAt;
        public long WakeFrame = -1;
        public bool WaitingReal;
    }

    private readonly GameClock _clock;
    private readonly List<Timer> _timers = [];
    private readonly List<Sequence> _sequences = [];
    private readonly List<Timer> _dueTimers = [];
    private readonly List<Sequence> _dueSequences = [];

    public TimerService(GameClock clock) => _clock = clock;

    public int ActiveCount => _timers.Count + _sequences.Count;

    /// <summary>Calls the action after the first delay and then every period (at most once per step).</summary>
    public TimerHandle Repeat(float firstDelay, float period, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var handle = new TimerHandle();
        _timers.Add(new Timer
        {
            Handle = handle,
            Action = action,
            Next = Now(realTime) + Math.Max(0, firstDelay),
            Period = Math.Max(period, 0.0001f),
            RealTime = realTime,
        });
        return handle;
    }

    /// <summary>Calls the action once after the delay.</summary>
    public TimerHandle After(float delay, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(Once(delay, action, realTime));
    }

    private static IEnumerable<Wait> Once(float delay, Action action, bool realTime)
    {
        yield return new Wait(delay, realTime);
        action();
    }

    /// <summary>Starts a sequence: code between its waits runs on the main thread; the first part runs now.</summary>
    public TimerHandle Run(IEnumerable<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var handle = new TimerHandle();
        var seq = new Sequence { Handle = handle, Steps = steps.GetEnumerator() };
        if (Advance(seq)) _sequences.Add(seq);
        return handle;
    }

    public void CancelAll()
    {
        foreach (var t in _timers) t.Handle.Cancel();
        foreach (var s in _sequences) s.Handle.Cancel();
        _timers.Clear();
        _sequences.Clear();
    }

    private double Now(bool realTime) => realTime ? _clock.RealTime : _clock.GameTime;

    /// <summary>Runs after each fixed step: game-time timers and waits.</summary>
    internal void TickGame() => Tick(realTime: false);

    /// <summary>Runs once per frame: real-time timers and waits.</summary>
    internal void TickReal() => Tick(realTime: true);

    private void Tick(bool realTime)
    {
        var now = Now(realTime);
        const double eps = 1e-7;
        _dueTimers.Clear();
        foreach (var t in _timers)
        {
            if (t.RealTime == realTime && !t.Handle.IsCancelled && t.Next <= now + eps) _dueTimers.Add(t);
        }
        foreach (var t in _dueTimers)
        {
            if (t.Handle.IsCancelled) continue;
            t.Next += t.Period;
            if (t.Next <= now + eps) t.Next = now + t.Period; // never fire twice in one step
            t.Action();
        }
        _timers.RemoveAll(t => t.Handle.IsCancelled);

        _dueSequences.Clear();
        foreach (var s in _sequences)
        {
            if (s.WaitingReal != realTime || s.Handle.IsCancelled) continue;
            var due = s.WakeFrame >= 0 ? _clock.FrameCount >= s.WakeFrame : s.WakeAt <= now + eps;
            if (due) _dueSequences.Add(s);
        }
        foreach (var s in _dueSequences)
        {
            if (!s.Handle.IsCancelled && !Advance(s)) s.Handle.IsDone = true;
        }
        _sequences.RemoveAll(s => s.Handle.IsCancelled || s.Handle.IsDone);
    }

    /// <summary>Runs the sequence to its next wait; false when it has ended.</summary>
    private bool Advance(Sequence s)
    {
        if (s.Handle.IsCancelled || !s.Steps.MoveNext())
        {
            s.Handle.IsDone = true;
            return false;
        }
        var wait = s.Steps.Current;
        s.WaitingReal = wait.RealTime;
        s.WakeAt = Now(wait.RealTime) + Math.Max(0, wait.Seconds);
        // a wait for the next frame wakes in the next frame even when no real time passes (tests)
        s.WakeFrame = wait.RealTime && wait.Seconds <= 0 ? _clock.FrameCount + 1 : -1;
        return true;
    }
}
