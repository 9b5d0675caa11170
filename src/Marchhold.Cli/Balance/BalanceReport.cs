/*
 * Turns the results of a balance run into text tables, CSV lines and the panels that the heat map
 * draws. Each method takes the finished list of cell results, picks the ones it needs by group or
 * level and builds its output in one pass; nothing is kept between calls. Type matrices look cells
 * up by the pair of player and enemy, while the army and rival tables look them up by level, so
 * those keys must be unique within what a method selects. Numbers are written with the invariant
 * culture, which keeps the output the same on every machine.
 */
using System.Globalization;
using System.Text;

namespace Marchhold.Cli.Balance;

/// <summary>A balance run's results as readable tables, as CSV and as heat-map panels.</summary>
internal static class BalanceReport
{
    /// <summary>
    /// These names are compared with Cell.Group to decide which table or panel a result belongs to,
    /// and they also go into the first CSV column. A cell built with another spelling is missed by
    /// the filters that look for a name.
    /// </summary>
    public const string Types = "types";
    public const string Army = "army";
    public const string Mirror = "mirror";
    public const string Rivals = "rivals";
    public const string RivalMirror = "rivalMirror";

    /// <summary>
    /// Math.Round sends an exact half to the even neighbour: 0.125 becomes 12.5 and prints as 12%,
    /// while 0.375 becomes 37.5 and prints as 38%.
    /// </summary>
    private static string Percent(double rate) => Math.Round(100 * rate).ToString(CultureInfo.InvariantCulture) + "%";

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Csv(IEnumerable<CellResult> results)
    {
        // The column order here must match the order of the appends in the loop below; nothing
        // else ties the two together.
        var csv = new StringBuilder("group,level,player,enemy,battles,playerWins,winRate,undecided,averageSeconds\n");
        foreach (var r in results)
        {
            csv.Append(r.Cell.Group).Append(',').Append(N(r.Cell.Level)).Append(',').Append(Quote(r.Cell.Player)).Append(',')
                .Append(Quote(r.Cell.Enemy)).Append(',').Append(N(r.Battles)).Append(',').Append(N(r.Wins)).Append(',')
                .Append(r.WinRate.ToString("0.####", CultureInfo.InvariantCulture)).Append(',').Append(N(r.Undecided)).Append(',')
                .Append(r.AverageSeconds.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        }
        return csv.ToString();
    }

    /// <summary>
    /// A field is quoted just when it holds a comma, a quote or a line feed, and quotes inside it
    /// are doubled, so a"b becomes "a""b". Other text passes unchanged.
    /// </summary>
    private static string Quote(string text) =>
        text.AsSpan().IndexOfAny(",\"\n") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;

    /// <summary>Type against type, one matrix a level: the row's type on the player's side against the column's.</summary>
    public static string TypeTables(IReadOnlyList<CellResult> results, IReadOnlyList<string> types, int count, int seeds)
    {
        var text = new StringBuilder();
        // The 4 extra places hold a two-digit row number, the space after it and at least one
        // space before the first rate. An empty type list makes Max throw.
        var width = types.Max(t => t.Length) + 4;
        foreach (var level in results.Select(r => r.Cell.Level).Distinct())
        {
            text.Append("Level ").Append(N(level)).Append(", ").Append(N(count)).Append(" against ").Append(N(count)).Append(", ")
                .Append(N(seeds)).Append(seeds == 1 ? " battle" : " battles").Append(" a cell: how often the row's type, on the player's side, beats the column's\n");
            text.Append(new string(' ', width));
            // Columns carry numbers in place of names, the same numbers that stand before the row
            // names. The width of 5 must equal that of the rates below, which need at most four
            // places for "100%".
            for (var c = 0; c < types.Count; c++) text.Append(N(c + 1).PadLeft(5));
            text.Append('\n');
            // The filter is by level alone, so each pair of player and enemy may occur once in a
            // level; a second one makes ToDictionary throw.
            var cells = results.Where(r => r.Cell.Level == level).ToDictionary(r => (r.Cell.Player, r.Cell.Enemy));
            for (var row = 0; row < types.Count; row++)
            {
                text.Append((N(row + 1).PadLeft(2) + " " + types[row]).PadRight(width));
                // Each pair of types must have been fought at this level, as the indexer throws
                // for a missing one. Panels is more lenient and marks such a pair with NaN.
                foreach (var column in types) text.Append(Percent(cells[(types[row], column)].WinRate).PadLeft(5));
                text.Append('\n');
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The same army on both sides, which a fair battle would win half the time, furthest from half first.</summary>
    public static string SideBias(IReadOnlyList<CellResult> results)
    {
        // Matching names are not enough: the Army and RivalMirror groups are left out even when
        // player and enemy are called the same. Sorting is by distance from one half, so a rate of
        // 0.2 (0.3 away) comes before 0.6 (0.1 away).
        var mirrored = results.Where(r => r.Cell.Player == r.Cell.Enemy && r.Cell.Group is not (Army or RivalMirror)).OrderByDescending(r => Math.Abs(r.WinRate - 0.5)).ToList();
        if (mirrored.Count == 0) return "";
        var text = new StringBuilder("Side bias: the same army on both sides; a fair battle gives the player's side about 50%\n");
        var width = mirrored.Max(r => Describe(r.Cell).Length) + 2;
        foreach (var r in mirrored)
        {
            text.Append("  ").Append(Describe(r.Cell).PadRight(width)).Append(Percent(r.WinRate).PadLeft(5))
                .Append("  (").Append(N(r.Battles)).Append(" battles");
            // armies that cannot hurt each other end by the limits, which count as lost: that is no side bias
            if (r.Undecided > 0) text.Append(", ").Append(N(r.Undecided)).Append(" ended by the limits");
            text.Append(")\n");
        }
        var all = mirrored.Sum(r => r.Battles);
        var wins = mirrored.Sum(r => r.Wins);
        // The total pools the battles and does not average the rates: 1 win of 2 and 9 of 10 give
        // 10 of 12, or 83%, where the mean of the two rates would be 70%.
        text.Append("  ").Append("all of them".PadRight(width)).Append(Percent(all == 0 ? 0 : (double)wins / all).PadLeft(5))
            .Append("  (").Append(N(all)).Append(" battles)\n");
        return text.ToString();
    }

    /// <summary>
    /// Names the player twice and leaves out the enemy, which holds because SideBias passes in
    /// cells whose two names are equal.
    /// </summary>
    private static string Describe(BalanceCell cell) => cell.Group == Mirror
        ? cell.Player + "'s generated army, level " + N(cell.Level) + ", against itself"
        : cell.Player + " against " + cell.Player + ", level " + N(cell.Level);

    /// <summary>An army against a mode's generated armies, a line a level, with the generated army's mirror match.</summary>
    public static string ArmyTable(IReadOnlyList<CellResult> results, string what, int seeds)
    {
        var text = new StringBuilder(what).Append(", ").Append(N(seeds)).Append(seeds == 1 ? " battle" : " battles").Append(" a level\n");
        // Both lookups are keyed by level, so a level may have one mirror result and one army
        // result; a duplicate throws.
        var mirrors = results.Where(r => r.Cell.Group == Mirror).ToDictionary(r => r.Cell.Level);
        var armies = results.Where(r => r.Cell.Group == Army).ToDictionary(r => r.Cell.Level);
        text.Append("level   won  by the limits  seconds   generated army against itself\n");
        // Levels come from all the results, so a level with a mirror match and no army battle
        // still gets its line.
        foreach (var level in results.Select(r => r.Cell.Level).Distinct().Order())
        {
            text.Append(N(level).PadLeft(5));
            if (armies.TryGetValue(level, out var a))
                text.Append(Percent(a.WinRate).PadLeft(6)).Append(N(a.Undecided).PadLeft(15)).Append(a.AverageSeconds.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(9));
            else
                text.Append(new string(' ', 30));
            if (mirrors.TryGetValue(level, out var m)) text.Append(Percent(m.WinRate).PadLeft(12));
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>An army against the seeded rivals, a line a trophy count, with the rivals' match against each other.</summary>
    public static string RivalTable(IReadOnlyList<CellResult> results, string what, int seeds)
    {
        var text = new StringBuilder(what).Append(", ").Append(N(seeds)).Append(seeds == 1 ? " battle" : " battles").Append(" a trophy count\n");
        // For the rival groups Cell.Level holds the trophy count, so that is the key here.
        var mirrors = results.Where(r => r.Cell.Group == RivalMirror).ToDictionary(r => r.Cell.Level);
        text.Append("trophies   won  by the limits  seconds   rivals against each other\n");
        // Lines come from the Rivals results alone; a rival mirror match at a trophy count without
        // one is not shown.
        foreach (var a in results.Where(r => r.Cell.Group == Rivals).OrderBy(r => r.Cell.Level))
        {
            text.Append(N(a.Cell.Level).PadLeft(8)).Append(Percent(a.WinRate).PadLeft(6)).Append(N(a.Undecided).PadLeft(15))
                .Append(a.AverageSeconds.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(9));
            if (mirrors.TryGetValue(a.Cell.Level, out var m)) text.Append(Percent(m.WinRate).PadLeft(12));
            text.Append('\n');
        }
        var all = results.Where(r => r.Cell.Group == Rivals).ToList();
        // Wins and battles are summed before dividing, as in SideBias. The Max with 1 turns zero
        // battles into 0% where 0 / 0 would give NaN.
        if (all.Count > 0)
            text.Append("     all").Append(Percent((double)all.Sum(r => r.Wins) / Math.Max(1, all.Sum(r => r.Battles))).PadLeft(6)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Gives one square panel for each level of the type matrix, then at most one further panel
    /// that holds all other groups as rows over the levels.
    /// </summary>
    public static List<HeatPanel> Panels(IReadOnlyList<CellResult> results, IReadOnlyList<string> types, int count)
    {
        var panels = new List<HeatPanel>();
        foreach (var level in results.Where(r => r.Cell.Group == Types).Select(r => r.Cell.Level).Distinct())
        {
            var values = new double[types.Count, types.Count];
            var cells = results.Where(r => r.Cell.Group == Types && r.Cell.Level == level).ToDictionary(r => (r.Cell.Player, r.Cell.Enemy));
            for (var r = 0; r < types.Count; r++)
            for (var c = 0; c < types.Count; c++)
                values[r, c] = cells.TryGetValue((types[r], types[c]), out var cell) ? cell.WinRate : double.NaN;
            // Rows are labelled with number and name, columns with the number alone, since a cell
            // is too narrow for a name. The final true asks for the diagonal, a type against
            // itself, to be outlined.
            panels.Add(new HeatPanel("LEVEL " + N(level) + ", " + N(count) + " AGAINST " + N(count) + ": ROW (PLAYER SIDE) AGAINST COLUMN",
                [.. types.Select((t, i) => N(i + 1) + " " + t)], [.. types.Select((_, i) => N(i + 1))], values, true));
        }
        var strips = results.Where(r => r.Cell.Group != Types).ToList();
        if (strips.Count > 0)
        {
            var levels = strips.Select(r => r.Cell.Level).Distinct().Order().ToList();
            var groups = strips.Select(r => r.Cell.Group).Distinct().ToList();
            var values = new double[groups.Count, levels.Count];
            for (var g = 0; g < groups.Count; g++)
            for (var l = 0; l < levels.Count; l++)
                values[g, l] = strips.FirstOrDefault(r => r.Cell.Group == groups[g] && r.Cell.Level == levels[l])?.WinRate ?? double.NaN;
            // The first strip decides the axis word and the enemy named in the title for the whole
            // panel, so the results passed in should share one kind of level and one enemy.
            var by = strips[0].Cell.Group is Rivals or RivalMirror ? "TROPHIES" : "LEVEL";
            panels.Add(new HeatPanel("WIN RATE BY " + by + ": " + strips[0].Cell.Enemy, [.. groups.Select(g => g is Army or Rivals ? "ARMY" : "MIRRORED")],
                [.. levels.Select(l => N(l))], values, false));
        }
        return panels;
    }
}
