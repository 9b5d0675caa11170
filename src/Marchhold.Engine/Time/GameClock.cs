namespace Marchhold.Engine.Time;

/// <summary>
/// The one game clock. Game time advances in fixed steps of <see cref="FixedStep"/> seconds scaled by
/// <see cref="TimeScale"/>, so the count of steps for a stretch of game time does not depend on the frame rate.
/// </summary>
/// <remarks>
/// Scaled frame deltas add up in whole picoseconds, and a step may be taken up to a microsecond early (the debt is
/// carried, so nothing drifts): a float delta that lands a hair under its intended value never costs a step, and
/// 50 frames of 0.02 s are exactly 50 steps, as are 200 frames of 0.005 s or 1,440 of 1/144 s for 10 s.
/// </remarks>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;

    /// <summary>One fixed step in microseconds, the unit timers are scheduled in.</summary>
    public const long StepMicros = 20_000;

    private const long StepPicos = StepMicros * 1_000_000;
    private const long EarlyPicos = 1_000_000;

    private long _accumulatorPicos;
    private long _realNanos;
    private int _owedSteps;
    private float _timeScale = 1f;

    /// <summary>
    /// Bounds the catch-up work of one frame after a stall (40 s of game time by default); game time beyond it is
    /// dropped rather than owed, so one long frame cannot make the next ones longer. Normal frames never reach it.
    /// </summary>
    public int MaxStepsPerFrame { get; set; } = 2000;

    /// <summary>Multiplies game time; 0 stops it. Negative and non-finite values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Whole fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Game time in seconds, a whole number of fixed steps.</summary>
    public double GameTime => StepCount * (StepMicros / 1e6);

    /// <summary>Game time in microseconds, a whole number of fixed steps.</summary>
    public long GameMicros => StepCount * StepMicros;

    /// <summary>Real time in seconds, as the host's frame deltas add up.</summary>
    public double RealTime => _realNanos / 1e9;

    /// <summary>Real time in microseconds.</summary>
    public long RealMicros => _realNanos / 1000;

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>How far game time has run into the next fixed step, 0 to 1, for drawing movement between steps.</summary>
    public float StepFraction => Math.Clamp(_accumulatorPicos / (float)StepPicos, 0, 1);

    /// <summary>Starts a frame and says how many fixed steps it owes.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        _realNanos += ToNanos(unscaledDelta);
        // steps left over from a frame that paused half-way stay owed
        _accumulatorPicos += ToPicos((double)unscaledDelta * _timeScale) + _owedSteps * StepPicos;
        var steps = Math.Max(0, (_accumulatorPicos + EarlyPicos) / StepPicos);
        _accumulatorPicos -= steps * StepPicos;
        var max = Math.Max(1, MaxStepsPerFrame);
        if (steps > max)
        {
            steps = max;
            _accumulatorPicos = 0;
        }
        _owedSteps = (int)steps;
        return _owedSteps;
    }

    /// <summary>
    /// Takes the next owed step of this frame. A time scale set to 0 during the frame (a pause button, a timer)
    /// stops the steps at once; the ones not taken stay owed until time runs again.
    /// </summary>
    internal bool TryStep()
    {
        if (_owedSteps <= 0 || _timeScale <= 0) return false;
        _owedSteps--;
        StepCount++;
        return true;
    }

    /// <summary>One step outside the frames (a headless simulation running as fast as it can).</summary>
    internal void TakeStep() => StepCount++;

    private static long ToNanos(double seconds) =>
        seconds <= 0 || !double.IsFinite(seconds) ? 0 : (long)Math.Round(Math.Min(seconds, 1e6) * 1e9);

    private static long ToPicos(double seconds) =>
        seconds <= 0 || !double.IsFinite(seconds) ? 0 : (long)Math.Round(Math.Min(seconds, 1e6) * 1e12);

    /// <summary>Seconds to whole microseconds, the unit timers are scheduled in; never negative.</summary>
    internal static long ToMicros(double seconds) =>
        seconds <= 0 || double.IsNaN(seconds) ? 0 : (long)Math.Round(Math.Min(seconds, 1e12) * 1e6);
}
