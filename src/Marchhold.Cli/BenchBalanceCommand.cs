/*
 * Registers a balance benchmark under a bench command supplied by the caller and runs it. The
 * parsed options are checked first, and a bad value ends with a usage message and exit code before
 * any battle starts. A valid run builds its list of match-ups, plays a few unmeasured, then times
 * the whole list. The result goes to the output writer, while progress and usage errors go to the
 * error writer.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Marchhold.Cli.Balance;
using Marchhold.Game.Battle;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold bench balance [--battles N] [--threads T]</c>: the balance simulator's own load, N battles of 81 against
/// 81 (type against type at level 1, ten seeds a pair) on every core, and the wall-clock time they took.
/// </summary>
public static class BenchBalanceCommand
{
    private const int SeedsPerCell = 10;

    public static void AddTo(Command bench, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(bench);
        var battles = new Option<int>("--battles") { Description = "battles to run, a multiple of 10 (default 10000)", DefaultValueFactory = _ => 10_000 };
        var threads = new Option<int>("--threads") { Description = "threads to use (default: every core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new Command("balance", "run battle balance's battles of 81 against 81 on all cores; last line: the time they took") { battles, threads };
        command.SetAction(r =>
        {
            var n = r.GetValue(battles);
            var t = r.GetValue(threads);
            var pairs = TroopCatalogue.TroopTypes.Count * TroopCatalogue.TroopTypes.Count;
            // Each cell is one ordered pair of types fought with ten seeds, so 250 battles need 25
            // cells and 255 is refused. The lower bound also stops 0, which would pass the
            // remainder test.
            if (n < SeedsPerCell || n % SeedsPerCell != 0 || n / SeedsPerCell > pairs || t is < 1 or > 1024)
            {
                error.WriteLine("bench balance: --battles a multiple of 10 from 10 to " + (pairs * SeedsPerCell).ToString(CultureInfo.InvariantCulture)
                    + ", --threads 1 to 1024");
                return CliArgs.UsageError;
            }
            Run(n, t, output, error);
            return 0;
        });
        bench.Subcommands.Add(command);
    }

    private static void Run(int battles, int threads, TextWriter output, TextWriter error)
    {
        // Take is lazy, so ToList builds the cells before the clock starts. A small run covers
        // only the leading pairs.
        var cells = BalanceCommand.TypeCells(TroopCatalogue.TroopTypes, [1], Battlefield.MaxTroopsPerSide).Take(battles / SeedsPerCell).ToList();
        // a few battles first, so the JIT has settled before the clock runs
        BalanceRunner.Run(cells.Take(threads).ToList(), 1, threads);
        var watch = Stopwatch.StartNew();
        using (var progress = ProgressLine.OnTerminal(error, "bench balance", "battles"))
            BalanceRunner.Run(cells, SeedsPerCell, threads, progress.Report);
        // Read after the progress line is disposed, so closing it counts in the time.
        var seconds = watch.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{battles} battles of 81 against 81 on {threads} threads ({Environment.ProcessorCount} cores): {seconds:0.00} s, {battles / seconds:0} battles/s"));
    }
}
