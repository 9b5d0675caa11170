using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Marchhold.Game.Battle;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold bench battle [--seconds S]</c>: plays battles of 81 mixed troops against the generated army of level
/// 81 on one thread, back to back for about S wall-clock seconds, and prints the simulated seconds per wall-clock
/// second as its last line (with the bytes allocated per step before it).
/// </summary>
public static class BenchBattleCommand
{
    public static void AddTo(RootCommand root, TextWriter output, TextWriter error)
    {
        var bench = root.Subcommands.FirstOrDefault(c => c.Name == "bench");
        if (bench is null)
        {
            bench = new Command("bench", "benchmarks");
            root.Subcommands.Add(bench);
        }
        var seconds = new Option<double>("--seconds") { Description = "wall-clock seconds to run (default 3)", DefaultValueFactory = _ => 3 };
        var command = new Command("battle", "simulate 81 against 81 headless; last line: simulated seconds per wall-clock second") { seconds };
        command.SetAction(r =>
        {
            var s = r.GetValue(seconds);
            if (!(s > 0 && s <= 600))
            {
                error.WriteLine("bench battle: --seconds 0 to 600");
                return 2;
            }
            Run(s, output, error);
            return 0;
        });
        bench.Subcommands.Add(command);
        BenchBalanceCommand.AddTo(bench, output, error);
    }

    private static void Run(double wallSeconds, TextWriter output, TextWriter error)
    {
        using var progress = ProgressLine.OnTerminal(error, "bench battle", "s");
        // a warm-up battle lets the JIT settle
        Play(BenchArmies.FullBattle(0), out _);
        var watch = Stopwatch.StartNew();
        long steps = 0, allocated = 0, battles = 0, won = 0;
        var seed = 1;
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            var simulation = BenchArmies.FullBattle(seed++);
            // deployment allocates; the steps are what is measured
            steps += Play(simulation, out var bytes);
            allocated += bytes;
            battles++;
            if (simulation.Outcome?.PlayerWon == true) won++;
            progress.Report((long)watch.Elapsed.TotalSeconds, (long)Math.Ceiling(wallSeconds));
        }
        progress.Dispose();
        var elapsed = watch.Elapsed.TotalSeconds;
        var simulated = steps * (double)BattleSimulation.Step;
        output.WriteLine("battles=" + battles.ToString(CultureInfo.InvariantCulture) + " won=" + won.ToString(CultureInfo.InvariantCulture)
            + " steps=" + steps.ToString(CultureInfo.InvariantCulture)
            + " allocated_bytes_per_step=" + (steps == 0 ? 0 : (double)allocated / steps).ToString("0.###", CultureInfo.InvariantCulture));
        output.WriteLine((simulated / elapsed).ToString("0", CultureInfo.InvariantCulture) + " simulated seconds per wall-clock second");
    }

    private static long Play(BattleSimulation simulation, out long allocatedInSteps)
    {
        simulation.StartCombat();
        var start = simulation.Steps;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (simulation.Outcome is null) simulation.Advance();
        allocatedInSteps = GC.GetAllocatedBytesForCurrentThread() - before;
        return simulation.Steps - start;
    }
}
