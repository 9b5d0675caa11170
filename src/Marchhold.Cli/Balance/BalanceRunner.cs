using Marchhold.Game.Battle;

namespace Marchhold.Cli.Balance;

/// <summary>One entry of a balance table: a kind of battle ("types", "army", "mirror"), fought again per seed.</summary>
internal sealed record BalanceCell(string Group, int Level, string Player, string Enemy, Func<int, BattleSimulation> Build);

/// <summary>How one battle of a cell ended: ended by the limits of the fight, it is a defeat of the player's side.</summary>
internal readonly record struct BattleResult(bool PlayerWon, bool Undecided, double Seconds);

internal sealed record CellResult(BalanceCell Cell, int Battles, int Wins, int Undecided, double AverageSeconds)
{
    public double WinRate => Battles == 0 ? 0 : (double)Wins / Battles;
}

/// <summary>
/// Plays every cell's battles, one per seed 1..N, spread over the cores. Each battle is its own simulation with its
/// own seed, so the table is the same whatever the number of threads and the order they finish in.
/// </summary>
internal static class BalanceRunner
{
    public static BattleResult Play(BattleSimulation simulation)
    {
        simulation.StartCombat();
        var outcome = simulation.RunToEnd();
        return outcome is { } o
            ? new BattleResult(o.PlayerWon, o.Reason != BattleEndReason.SideGone, o.Seconds)
            : new BattleResult(false, true, simulation.FightSeconds);
    }

    /// <param name="progress">Called on the calling thread every so often with (battles done, battles in all).</param>
    public static List<CellResult> Run(IReadOnlyList<BalanceCell> cells, int seeds, int threads, Action<long, long>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var total = (long)cells.Count * seeds;
        var results = new BattleResult[total];
        long done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
        var work = Task.Run(() => Parallel.For(0L, total, options, job =>
        {
            var cell = cells[(int)(job / seeds)];
            results[job] = Play(cell.Build((int)(job % seeds) + 1));
            Interlocked.Increment(ref done);
        }));
        while (!work.Wait(TimeSpan.FromMilliseconds(100))) progress?.Invoke(Interlocked.Read(ref done), total);
        work.GetAwaiter().GetResult();
        progress?.Invoke(total, total);

        var table = new List<CellResult>(cells.Count);
        for (var c = 0; c < cells.Count; c++)
        {
            int wins = 0, undecided = 0;
            double seconds = 0;
            for (var s = 0; s < seeds; s++)
            {
                var r = results[(long)c * seeds + s];
                if (r.PlayerWon) wins++;
                if (r.Undecided) undecided++;
                seconds += r.Seconds;
            }
            table.Add(new CellResult(cells[c], seeds, wins, undecided, seeds == 0 ? 0 : seconds / seeds));
        }
        return table;
    }
}
