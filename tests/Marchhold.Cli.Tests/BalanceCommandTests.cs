/*
 * Tests the battle balance tables at two levels: BalanceRunner and the option parsers of
 * BalanceCommand are called directly, and the whole command goes through Run for its CSV, text,
 * heat map and exit codes. Battles are fixed by their seeds, which lets the parallel table be
 * compared with the same battles replayed singly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Marchhold.Cli.Balance;
using Marchhold.Game.Battle.Balance;

namespace Marchhold.Cli.Tests;

public class BalanceCommandTests
{
    [Fact]
    public void The_parallel_table_matches_the_battles_fought_one_by_one()
    {
        string[] types = ["Spearman", "Priest", "Grunt"];
        // One cell for each ordered pair of types at each level: 3 * 3 * 2 = 18 cells, and with
        // four seeds 72 battles for the threads to share.
        var cells = BalanceCommand.TypeCells(types, [1, 4], count: 5);
        var table = BalanceRunner.Run(cells, seeds: 4, threads: 8);
        foreach (var row in table)
        {
            // The runner counts its seeds from 1, so the replay must use 1 to 4 and the same five
            // troops a side to meet the same battles.
            var one = Enumerable.Range(1, 4)
                .Select(seed => BalanceRunner.Play(BalanceArmies.TypeAgainstType(row.Cell.Player, row.Cell.Enemy, row.Cell.Level, 5, seed)))
                .ToList();
            Assert.Equal((4, one.Count(r => r.PlayerWon), one.Count(r => r.Undecided)), (row.Battles, row.Wins, row.Undecided));
            // Compared to nine decimals, because doubles summed in another order can differ in
            // their last bits.
            Assert.Equal(one.Average(r => r.Seconds), row.AverageSeconds, 9);
        }
        Assert.Equal(types.Length * types.Length * 2, table.Count);
    }

    [Fact]
    public void The_command_prints_csv_or_tables_with_the_side_bias_and_draws_a_heat_map()
    {
        using var folder = new TempFolder();
        var png = Path.Combine(folder.Path, "map.png");
        // The lower-case "spearman" must come out as "Spearman" in the rows below: type names are
        // matched regardless of case.
        var (code, csv, error) = Run("battle", "balance", "--types", "spearman,Grunt", "--count", "4", "--seeds", "3", "--csv", "--png", png);
        Assert.Equal((0, ""), (code, error)); // standard error is no terminal here: no progress
        var lines = csv.TrimEnd().Split('\n');
        Assert.Equal("group,level,player,enemy,battles,playerWins,winRate,undecided,averageSeconds", lines[0]);
        // Only the first five columns are pinned, so a change to the troops' strength does not
        // break this test. Both orders of a pair appear, as the side a type fights on can matter.
        Assert.Equal(["types,1,Spearman,Spearman,3", "types,1,Spearman,Grunt,3", "types,1,Grunt,Spearman,3", "types,1,Grunt,Grunt,3"],
            lines.Skip(1).Select(l => string.Join(',', l.Split(',').Take(5))));

        var bytes = File.ReadAllBytes(png);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // After the 8-byte signature and the header chunk's length and type, width is at 16 and
        // height at 20. The next chunk starts at 33 with its length, and its data at 41; the test
        // takes this to be the whole image data.
        var (width, height) = (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        var dataLength = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(33));
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(bytes, 41, dataLength), CompressionMode.Decompress)) z.CopyTo(pixels);
        // Each unpacked row is one filter byte and three bytes per pixel.
        Assert.Equal(height * (1 + 3 * width), pixels.Length);

        var (_, text, _) = Run("battle", "balance", "--mode", "Mine", "--levels", "2-3", "--seeds", "2");
        Assert.Contains("generated army against itself", text, StringComparison.Ordinal);
        Assert.Contains("Side bias", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Some values are wrong only in context: --trophies is refused here but accepted together with
    /// --rivals in the last test.
    /// </summary>
    [Theory]
    [InlineData("--types", "Spearman,Nobody")]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "5-2")]
    [InlineData("--count", "82")]
    [InlineData("--seeds", "0")]
    [InlineData("--army", "x.fun")]
    [InlineData("--mode", "Moon")]
    [InlineData("--trophies", "1000")]
    public void Bad_options_exit_2_with_one_line(string option, string value)
    {
        var (code, output, error) = Run("battle", "balance", option, value);
        Assert.Equal((2, ""), (code, output));
        Assert.Single(error.Trim().Split('\n'));
    }

    /// <summary>
    /// Order stays as written and repeats are dropped: "3,1-2,2" gives 3, then 1 and 2, and the
    /// last 2 adds nothing.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { 1 })]
    [InlineData("3,1-2,2", new[] { 3, 1, 2 })]
    [InlineData(" 10 - 12 ", new[] { 10, 11, 12 })]
    public void Levels_are_lists_and_ranges(string text, int[] levels)
    {
        Assert.True(BalanceCommand.TryLevels(text, out var parsed, out _));
        Assert.Equal(levels, parsed);
    }

    /// <summary>
    /// The number after the slash is the step. In "900-950/100" the next value, 1000, is past the
    /// end, so the range gives only 900, which is already listed.
    /// </summary>
    [Theory]
    [InlineData("1000", new[] { 1000 })]
    [InlineData("200-600/200", new[] { 200, 400, 600 })]
    [InlineData("900, 1000,900-950/100", new[] { 900, 1000 })]
    public void Trophies_are_lists_and_stepped_ranges(string text, int[] trophies)
    {
        Assert.True(BalanceCommand.TryTrophies(text, out var parsed, out _));
        Assert.Equal(trophies, parsed);
    }

    [Fact]
    public void Against_the_rivals_a_new_player_beats_those_below_the_start()
    {
        var (code, text, error) = Run("battle", "balance", "--rivals", "--trophies", "200,1000", "--seeds", "2");
        Assert.Equal((0, ""), (code, error));
        // Keeps the table rows whose first column is 200; exactly one must exist, and it must show
        // a 100% win rate.
        var rows = text.Split('\n').Where(l => l.TrimStart().StartsWith("200 ", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("200  100%", Assert.Single(rows).Trim(), StringComparison.Ordinal);
        Assert.Contains("rivals against each other", text, StringComparison.Ordinal);
        // --mode Mine works alone but not beside --rivals, and a trophy range that runs downwards
        // is refused like a level range.
        Assert.Equal(2, Run("battle", "balance", "--rivals", "--mode", "Mine").Code);
        Assert.Equal(2, Run("battle", "balance", "--rivals", "--trophies", "3000-200").Code);
    }
}
