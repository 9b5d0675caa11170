namespace Marchhold.Engine.Time;

/// <summary>
/// The one game clock. Game time advances in fixed steps of <see cref="FixedStep"/> seconds scaled by
/// <see cref="TimeScale"/>, so the count of steps for a stretch of game time does not depend on the frame rate.
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;

    /// <summary>Bounds the catch-up work of one frame after a stall.</summary>
    public int MaxStepsPerFrame { get; set; } = 2000;

    private double _accumulator;
    private float _timeScale = 1f;

    /// <summary>Multiplies game time; 0 stops it. Negative and non-finite values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Whole fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Game time in seconds, a whole number of fixed steps.</summary>
    public double GameTime => StepCount * (double)FixedStep;

    /// <summary>Real time in seconds, as the host's frame deltas add up.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Starts a frame and says how many fixed steps it owes.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        RealTime += unscaledDelta;
        _accumulator += DeltaTime;
        // a small tolerance keeps 0.02 + 0.02 + ... from losing a step to rounding
        var steps = (int)Math.Floor((_accumulator + 1e-9) / FixedStep);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulator = 0;
        }
        else
        {
            _accumulator -= steps * (double)FixedStep;
            if (_accumulator < 0) _accumulator = 0;
        }
        return steps;
    }

    internal void CountStep() => StepCount++;
}
