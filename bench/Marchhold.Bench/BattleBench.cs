using BenchmarkDotNet.Attributes;
using Marchhold.Game.Battle;

namespace Marchhold.Bench;

/// <summary>
/// The headless battle, 81 mixed troops against the generated army of level 81: 50 fixed steps (one second of game
/// time) per operation, in a fight already under way; the memory diagnoser shows what a step allocates (nothing).
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private const int StepsPerOp = 50;
    private BattleSimulation _simulation = null!;
    private int _seed;

    [IterationSetup]
    public void Setup()
    {
        _simulation = BenchArmies.FullBattle(_seed++);
        _simulation.StartCombat();
        // into the thick of it: both armies have met
        for (var i = 0; i < 200; i++) _simulation.Advance();
    }

    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public long OneSecondOfBattle()
    {
        for (var i = 0; i < StepsPerOp && _simulation.Outcome is null; i++) _simulation.Advance();
        return _simulation.Steps;
    }
}
