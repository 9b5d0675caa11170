using BenchmarkDotNet.Attributes;
using Marchhold.Game.Battle;

namespace Marchhold.Bench;

/// <summary>
/// The headless battle, 81 mixed troops against the generated army of level 81: one second of game time (50 fixed
/// steps) per operation, in fights already under way; the memory diagnoser shows what the steps allocate (nothing).
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private const int StepsPerOp = 50;
    private const int Battles = 32;
    private readonly BattleSimulation[] _battles = new BattleSimulation[Battles];
    private int _next;
    private int _seed;

    [IterationSetup]
    public void Setup()
    {
        for (var b = 0; b < Battles; b++)
        {
            var simulation = BenchArmies.FullBattle(_seed++);
            simulation.StartCombat();
            // into the thick of it: both armies have met
            for (var i = 0; i < 150; i++) simulation.Advance();
            _battles[b] = simulation;
        }
        _next = 0;
    }

    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    [InvocationCount(Battles)]
    public long OneSecondOfBattle()
    {
        var simulation = _battles[_next++ % Battles];
        for (var i = 0; i < StepsPerOp && simulation.Outcome is null; i++) simulation.Advance();
        return simulation.Steps;
    }
}
