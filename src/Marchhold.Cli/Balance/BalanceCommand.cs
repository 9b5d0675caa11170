/*
 * Turns the options into a list of BalanceCell, each a label, a level or trophy count and a
 * function that fights one battle for a given seed, then plays the list and prints it. Run checks
 * the options, builds the type or mode cells and passes --rivals on to RunRivals, which builds its
 * own. Both then call Play, which runs the cells on the requested threads and draws the optional
 * heat map, and finish with CSV or tables from BalanceReport. Bad options end with the usage exit
 * code, and an unreadable save or unwritable picture with Failure.
 */
using System.CommandLine;
using System.Globalization;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Balance;
using Marchhold.Game.Online;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Cli.Balance;

/// <summary>
/// <c>marchhold battle balance</c>: many battles in parallel on all cores, as win-rate tables. Without
/// <c>--mode</c>: type against type (<c>--types</c>, <c>--levels</c>, <c>--count</c>), whose diagonal is the same army on
/// both sides. With <c>--mode</c>: the mode's generated army against itself at each level, and with
/// <c>--army SAVE</c> also that save's current army against it. With <c>--rivals</c>: the army (a save's, or a new
/// player's) against the tournament's seeded rivals at each trophy count of <c>--trophies</c>, and those rivals against
/// each other. <c>--seeds N</c> battles a cell; <c>--csv</c> prints CSV;
/// <c>--png FILE</c> draws a heat map. Progress goes to standard error when it is a terminal.
/// </summary>
internal static class BalanceCommand
{
    /// <summary>
    /// Exit code for a run whose options were sound but whose files were not: a save that could not
    /// be read or a PNG that could not be written.
    /// </summary>
    private const int Failure = 1;
    /// <summary>
    /// Caps the distinct values a list may hold, for levels and trophy counts alike, and so bounds
    /// the linear Contains searches in the parsers.
    /// </summary>
    private const int MaxLevels = 1000;
    /// <summary>
    /// Limit on cells times seeds for one run. At the default 10 seeds it allows 1,000,000 cells;
    /// at the largest --seeds value, 1,000,000, it allows 10.
    /// </summary>
    private const long MaxBattles = 10_000_000;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var types = new Option<string>("--types") { Description = "troop types, comma-separated (default: every type)" };
        var levels = new Option<string>("--levels") { Description = "levels such as 1,5,10-20 (default 1; with --mode 1-50)" };
        var count = new Option<int>("--count") { Description = "troops a side, type against type (default 81)", DefaultValueFactory = _ => Battlefield.MaxTroopsPerSide };
        var seeds = new Option<int>("--seeds") { Description = "battles a cell, seeded 1 to N (default 10)", DefaultValueFactory = _ => 10 };
        var mode = new Option<string>("--mode") { Description = "fight the mode's generated armies instead: EnemyKingdom, Bandits, Mine or Forest" };
        var army = new Option<string>("--army") { Description = "with --mode or --rivals: a save file whose current army and equipment fight" };
        var rivals = new Option<bool>("--rivals") { Description = "fight the tournament's seeded rivals instead, a new one a seed (the army: --army, or a new player's)" };
        var trophies = new Option<string>("--trophies") { Description = "with --rivals: the rivals' trophies, such as 900,1000 or 200-3000/200 (default 200-3000/200)" };
        var csv = new Option<bool>("--csv") { Description = "print CSV rather than tables" };
        var png = new Option<string>("--png") { Description = "also draw the win rates as a heat map into this PNG file" };
        var threads = new Option<int>("--threads") { Description = "threads to use (default: every core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new Command("balance", "win-rate tables of many battles run in parallel, with the side bias of the battle")
        {
            types, levels, count, seeds, mode, army, rivals, trophies, csv, png, threads,
        };
        command.SetAction(r => Run(new Request(r.GetValue(types), r.GetValue(levels), r.GetValue(count), r.GetValue(seeds), r.GetValue(mode),
            r.GetValue(army), r.GetValue(csv), r.GetValue(png), r.GetValue(threads), r.GetValue(rivals), r.GetValue(trophies)), output, error));
        return command;
    }

    private sealed record Request(string? Types, string? Levels, int Count, int Seeds, string? Mode, string? Army, bool Csv, string? Png, int Threads,
        bool Rivals = false, string? Trophies = null);

    /// <summary>
    /// The shared limits come first, so they hold for the rivals run too. After the hand-over to
    /// RunRivals, each test rejects an option that would have no effect in the chosen kind of run,
    /// rather than ignoring it.
    /// </summary>
    private static int Run(Request q, TextWriter output, TextWriter error)
    {
        if (q.Seeds is < 1 or > 1_000_000) return Usage(error, "--seeds must be 1 to 1000000");
        if (q.Count is < 1 or > Battlefield.MaxTroopsPerSide) return Usage(error, "--count must be 1 to 81");
        if (q.Threads is < 1 or > 1024) return Usage(error, "--threads must be 1 to 1024");
        if (q.Mode is not null && !BattleModes.IsMode(q.Mode)) return Usage(error, "--mode must be one of " + string.Join(", ", BattleModes.All));
        if (q.Rivals) return RunRivals(q, output, error);
        if (q.Trophies is not null) return Usage(error, "--trophies is for --rivals");
        if (q.Army is not null && q.Mode is null) return Usage(error, "--army needs --mode or --rivals: the armies it fights");
        if (q.Mode is not null && q.Types is not null) return Usage(error, "--types is for type against type; leave it out with --mode");
        // The default differs by kind of run: one level when types fight each other, where each
        // level costs a cell per ordered pair of types, and fifty for a mode, where a level costs
        // one cell, or two with --army.
        if (!TryLevels(q.Levels ?? (q.Mode is null ? "1" : "1-50"), out var levels, out var why)) return Usage(error, "--levels: " + why);

        List<BalanceCell> cells;
        IReadOnlyList<string> types = [];
        string? armyTitle = null;
        if (q.Mode is null)
        {
            if (!TryTypes(q.Types, out types, out why)) return Usage(error, "--types: " + why);
            cells = TypeCells(types, levels, q.Count);
        }
        else
        {
            cells = [];
            if (q.Army is not null)
            {
                // Read before any cell is made, so a bad save ends the run without a battle. The
                // army and player loaded here are shared by the cells of all levels.
                if (!TryArmy(q.Army, error, out var player, out var troops)) return Failure;
                armyTitle = "The army of " + Path.GetFileName(q.Army) + " against " + BattleModes.DisplayName(q.Mode) + "'s generated armies";
                foreach (var level in levels)
                    cells.Add(new BalanceCell(BalanceReport.Army, level, "army", q.Mode, seed => BalanceArmies.ArmyAgainstMode(player, troops, q.Mode, level, seed)));
            }
            // The mirror cells are added with or without --army, and after the army's own, so the
            // list holds all army cells and then all mirror cells. With --army and the default
            // levels that makes 100 cells, or 1,000 battles at 10 seeds.
            foreach (var level in levels)
                cells.Add(new BalanceCell(BalanceReport.Mirror, level, q.Mode, q.Mode, seed => BalanceArmies.MirroredMode(q.Mode, level, MirrorLevelEnemies, seed)));
        }
        // The cast comes before the multiplication because the product can pass the int range:
        // 5,000 cells at 1,000,000 seeds is 5,000,000,000, which would wrap and could slip under
        // the limit.
        if ((long)cells.Count * q.Seeds > MaxBattles)
            return Usage(error, "that is more than " + MaxBattles.ToString("N0", CultureInfo.InvariantCulture) + " battles; ask for fewer types, levels or seeds");

        // Playing comes before any printing, so when the picture cannot be written the command
        // ends with Failure and no tables at all.
        var results = Play(cells, q, error, types);
        if (results is null) return Failure;
        if (q.Csv)
        {
            output.Write(BalanceReport.Csv(results));
            return 0;
        }
        if (q.Mode is null) output.Write(BalanceReport.TypeTables(results, types, q.Count, q.Seeds));
        else output.Write(BalanceReport.ArmyTable(results, armyTitle ?? BattleModes.DisplayName(q.Mode) + "'s generated armies", q.Seeds));
        output.Write(BalanceReport.SideBias(results));
        return 0;
    }

    /// <summary>Plays the cells and draws the heat map when one is asked for; null when the map cannot be written.</summary>
    private static List<CellResult>? Play(List<BalanceCell> cells, Request q, TextWriter error, IReadOnlyList<string> types)
    {
        List<CellResult> results;
        // The progress line is disposed as soon as the battles end, before the drawing starts and
        // before an error message could be written to the same writer.
        using (var progress = ProgressLine.OnTerminal(error, "battle balance", "battles"))
            results = BalanceRunner.Run(cells, q.Seeds, q.Threads, progress.Report);
        if (q.Png is null) return results;
        try
        {
            // Only file errors are turned into a message and a null result; an exception from
            // elsewhere, such as the battles above, passes through to the caller.
            AtomicFile.WriteAllBytes(q.Png, HeatMap.Draw(BalanceReport.Panels(results, types, q.Count)));
            return results;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("battle balance: cannot write " + q.Png + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The tournament's seeded rivals: at each trophy count, the army against a rival made for it (a new one a seed,
    /// as the seeding makes them), and two such rivals against each other, which a fair spread of rivals wins half
    /// the time, the battle's side bias aside.
    /// </summary>
    private static int RunRivals(Request q, TextWriter output, TextWriter error)
    {
        // Mode, types and levels are refused here because Run branches off before its own tests of
        // how options combine. A --count is not refused, but it has no influence on the rivals'
        // cells.
        if (q.Mode is not null || q.Types is not null || q.Levels is not null) return Usage(error, "--rivals takes --trophies, not --mode, --types or --levels");
        if (!TryTrophies(q.Trophies ?? "200-3000/200", out var trophies, out var why)) return Usage(error, "--trophies: " + why);
        PlayerData player;
        IReadOnlyDictionary<int, Troop> troops;
        var title = "A new player's starting army";
        if (q.Army is not null)
        {
            if (!TryArmy(q.Army, error, out player, out troops)) return Failure;
            title = "The army of " + Path.GetFileName(q.Army);
        }
        else
        {
            player = new PlayerData();
            troops = ArmyData.StartingArmy().Troops;
        }
        var cells = RivalCells(player, troops, trophies);
        // Each trophy count makes two cells, so the default 15 counts give 30 cells and 300
        // battles at 10 seeds.
        if ((long)cells.Count * q.Seeds > MaxBattles)
            return Usage(error, "that is more than " + MaxBattles.ToString("N0", CultureInfo.InvariantCulture) + " battles; ask for fewer trophy counts or seeds");
        var results = Play(cells, q, error, []);
        if (results is null) return Failure;
        if (q.Csv)
        {
            output.Write(BalanceReport.Csv(results));
            return 0;
        }
        output.Write(BalanceReport.RivalTable(results, title + " against the seeded rivals", q.Seeds));
        return 0;
    }

    /// <summary>Seeds of the second rival of a pair, far from the first's.</summary>
    private const int OtherRival = 1_000_000;

    /// <summary>
    /// The two cells of a trophy count stand next to each other: the given army against a rival,
    /// then rival against rival. The player and troops are captured by the battle functions and
    /// shared by all the army cells, which may run on several threads, so a battle must not change
    /// them.
    /// </summary>
    public static List<BalanceCell> RivalCells(PlayerData player, IReadOnlyDictionary<int, Troop> troops, IReadOnlyList<int> trophies)
    {
        var cells = new List<BalanceCell>(2 * trophies.Count);
        foreach (var t in trophies)
        {
            // One seed makes the rival and also drives the battle, so a cell gives the same
            // battles on each run. Each use makes a new GameRandom, and no random state is shared
            // between threads.
            cells.Add(new BalanceCell(BalanceReport.Rivals, t, "army", "rivals",
                seed => BalanceArmies.ArmyAgainstSave(player, troops, RivalSaves.Make(new Engine.Core.GameRandom(seed), t), seed)));
            cells.Add(new BalanceCell(BalanceReport.RivalMirror, t, "rivals", "rivals", seed =>
            {
                // With seeds from 1 to 1,000,000, the largest Run accepts, the offset gives
                // 1,000,001 to 2,000,000. The two ranges do not meet, so a rival is not paired
                // with one made from the same seed. The opponent uses the plain seed and is
                // therefore the same rival the army meets in the cell before.
                var own = RivalSaves.Make(new Engine.Core.GameRandom(OtherRival + seed), t);
                return BalanceArmies.ArmyAgainstSave(own.PlayerData!, own.ArmyDatas[0]!.Troops, RivalSaves.Make(new Engine.Core.GameRandom(seed), t), seed);
            }));
        }
        return cells;
    }

    /// <summary>"900,1000" or "200-3000/200": trophy counts from 0, in the order given, each once.</summary>
    public static bool TryTrophies(string text, out List<int> trophies, out string why)
    {
        trophies = [];
        why = "";
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var slash = part.IndexOf('/', StringComparison.Ordinal);
            var range = slash < 0 ? part : part[..slash];
            var step = 1;
            var dash = range.IndexOf('-', 1);
            // The single & evaluates both sides, so from and to are both assigned even when the
            // first fails to parse, which the compiler demands before they are compared below. A
            // single count is parsed into both, making it a range of one.
            var ok = (slash < 0 || TryCount(part[(slash + 1)..], out step) && step > 0)
                & (dash < 0 ? TryCount(range, out var from) & TryCount(range, out var to) : TryCount(range[..dash], out from) & TryCount(range[(dash + 1)..], out to));
            // A range holds (to - from) / step + 1 values, so this rejects more than 1,000 before
            // looping: 1-1000 gives 999 and passes, 0-1000 gives 1000 and does not. For
            // 200-3000/200 it is 14, meaning 15 counts. A zero step has already made ok false, so
            // the division is not reached.
            if (!ok || to < from || (long)(to - from) / step >= MaxLevels)
            {
                why = "\"" + part + "\" is not a trophy count or a range such as 200-3000/200";
                return false;
            }
            // The upper end is included only if a step lands on it: 200-1000/300 yields 200, 500
            // and 800. With TryCount's limit of 1,000,000 on all three numbers, the sum cannot
            // overflow.
            for (var t = from; t <= to; t += step)
            {
                if (!trophies.Contains(t)) trophies.Add(t);
                // Checked after adding, so exactly 1,000 counts are accepted and the next distinct
                // one fails the parse. A repeated value does not lengthen the list.
                if (trophies.Count > MaxLevels)
                {
                    why = "at most " + MaxLevels.ToString(CultureInfo.InvariantCulture) + " trophy counts";
                    return false;
                }
            }
        }
        if (trophies.Count > 0) return true;
        why = "no trophy count given";
        return false;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so signs and thousands separators fail; the Trim is
    /// what lets "200 - 3000" through with spaces around the dash. Zero is valid here, unlike for a
    /// level.
    /// </summary>
    private static bool TryCount(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 1_000_000;

    /// <summary>Every troop tier open, so the generated army at a level is the one a far-advanced player meets.</summary>
    private const int MirrorLevelEnemies = 100;

    /// <summary>
    /// Makes a cell for each ordered pair at each level, so A against B and B against A are played
    /// separately and each type also meets itself. Three types at two levels make 2 * 3 * 3 = 18
    /// cells, with level varying slowest and enemy fastest.
    /// </summary>
    public static List<BalanceCell> TypeCells(IReadOnlyList<string> types, IReadOnlyList<int> levels, int count)
    {
        var cells = new List<BalanceCell>(levels.Count * types.Count * types.Count);
        foreach (var level in levels)
        foreach (var player in types)
        foreach (var enemy in types)
            cells.Add(new BalanceCell(BalanceReport.Types, level, player, enemy, seed => BalanceArmies.TypeAgainstType(player, enemy, level, count, seed)));
        return cells;
    }

    private static int Usage(TextWriter error, string message)
    {
        error.WriteLine("battle balance: " + message);
        return CliArgs.UsageError;
    }

    /// <summary>"1,5,10-20": levels from 1, in the order given, each once.</summary>
    public static bool TryLevels(string text, out List<int> levels, out string why)
    {
        levels = [];
        why = "";
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // The search starts at the second character, so "-5" is not split at its sign but goes
            // whole to TryLevel, which rejects it. Empty parts were removed by the split, so index
            // 1 is never past the end of the string.
            var dash = part.IndexOf('-', 1);
            var ok = dash < 0
                ? TryLevel(part, out var from) & TryLevel(part, out var to)
                : TryLevel(part[..dash], out from) & TryLevel(part[(dash + 1)..], out to);
            // A range written backwards, such as 20-10, is an error rather than an empty or
            // reversed list.
            if (!ok || to < from)
            {
                why = "\"" + part + "\" is not a level or a range of levels from 1";
                return false;
            }
            for (var level = from; level <= to; level++)
            {
                // Repeats are skipped before the limit is tested, so a full list still accepts a
                // level it already has. The limit also ends a huge range early: 1-1000000 stops at
                // level 1001.
                if (levels.Contains(level)) continue;
                if (levels.Count == MaxLevels)
                {
                    why = "at most " + MaxLevels.ToString(CultureInfo.InvariantCulture) + " levels";
                    return false;
                }
                levels.Add(level);
            }
        }
        // Text such as "," has no parts left after the split, so the loop never runs and the empty
        // list is reported here.
        if (levels.Count > 0) return true;
        why = "no level given";
        return false;
    }

    private static bool TryLevel(string text, out int level) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out level) && level is >= 1 and <= 1_000_000;

    /// <summary>
    /// A null text selects the whole catalogue, while a text without names is an error. Names match
    /// without regard to case, but the catalogue's own spelling is what gets stored, so later exact
    /// comparisons work and a name repeated in another case is dropped.
    /// </summary>
    private static bool TryTypes(string? text, out IReadOnlyList<string> types, out string why)
    {
        why = "";
        if (text is null)
        {
            types = TroopCatalogue.TroopTypes;
            return true;
        }
        var chosen = new List<string>();
        foreach (var name in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var type = TroopCatalogue.TroopTypes.FirstOrDefault(t => string.Equals(t, name, StringComparison.OrdinalIgnoreCase));
            if (type is null)
            {
                types = [];
                why = "no troop type \"" + name + "\"; the types are " + string.Join(", ", TroopCatalogue.TroopTypes);
                return false;
            }
            if (!chosen.Contains(type)) chosen.Add(type);
        }
        types = chosen;
        if (chosen.Count > 0) return true;
        why = "no type given";
        return false;
    }

    /// <summary>
    /// On false both out values are null despite their non-null types, so callers must return
    /// before touching them.
    /// </summary>
    private static bool TryArmy(string path, TextWriter error, out PlayerData player, out IReadOnlyDictionary<int, Troop> troops)
    {
        player = null!;
        troops = null!;
        if (!CliArgs.TryReadSave("battle balance", path, error, out var data)) return false;
        player = data.PlayerData!;
        troops = CliArgs.CurrentArmy(data).Troops;
        return true;
    }
}
