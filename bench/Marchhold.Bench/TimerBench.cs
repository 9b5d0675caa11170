using BenchmarkDotNet.Attributes;
using Marchhold.Engine;
using Marchhold.Engine.Core;

namespace Marchhold.Bench;

/// <summary>
/// 10,000 repeating game-time timers (periods of a battle's figures, first delays spread over the first period),
/// advanced by frames of one fixed step each. The figure to watch is the time per step and no allocation.
/// </summary>
[MemoryDiagnoser]
public class TimerBench
{
    public const int Timers = 10_000;
    public const int StepsPerOp = 500;

    private GameEngine _engine = null!;
    private long _fired;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new MemoryLog());
        var random = new GameRandom(12345);
        for (var i = 0; i < Timers; i++)
        {
            var period = (i % 3) switch { 0 => 0.25f, 1 => 0.33f, _ => 0.5f };
            _engine.Timers.Repeat(random.Range(0f, period), period, Fire);
        }
        // past the first delays, so every operation sees the steady state
        for (var i = 0; i < 50; i++) _engine.Frame(0.02f);
    }

    private void Fire() => _fired++;

    /// <summary>500 fixed steps (10 s of game time) per operation.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public long Step()
    {
        for (var i = 0; i < StepsPerOp; i++) _engine.Frame(0.02f);
        return _fired;
    }
}
