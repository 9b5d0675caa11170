/*
 * Runs the army commands upgrade-all, auto-deploy, merge and split on save files in a temporary
 * folder. Save writes the input, Run returns exit code, output and error, and Slot reads an army
 * back from the file a command wrote. Exit code 0 means done, 1 a refused operation or an
 * unreadable save, and 2 bad arguments. After a failure the tests also check that the output file
 * was not created.
 */
using System.Text.Json;
using Marchhold.Game.State;

namespace Marchhold.Cli.Tests;

public sealed class ArmyOperationCommandsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the checks that Out does not exist are not
    /// disturbed by what another case wrote.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes a new player's save with the given troops in slot 0, where a null Cell means a troop
    /// that is not deployed. With no troops the slot itself is null, not an empty army. The path is
    /// the same on each call, so a second call in one test would overwrite the first save.
    /// </summary>
    private string Save(params (int Id, string Type, int Level, int Rarity, (int Row, int Column)? Cell)[] troops)
    {
        var data = AllData.NewPlayer(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        if (troops.Length > 0)
        {
            data.ArmyDatas[0] = new ArmyData();
            foreach (var t in troops)
                data.ArmyDatas[0]!.Troops.Add(t.Id, new Troop { Id = t.Id, TroopType = t.Type, Level = t.Level, Rarity = t.Rarity, Position = t.Cell is { } c ? new GridPosition(c.Row, c.Column) : null });
        }
        else
        {
            data.ArmyDatas[0] = null;
        }
        // A marked army in slot 4 lets a test see that a command on slot 0 carries the other slots
        // over.
        data.ArmyDatas[4] = new ArmyData("kept", 4) { Troops = { [0] = new Troop { Id = 0, TroopType = "Griffin", Level = 7 } } };
        var path = _folder.File("in.fun");
        File.WriteAllBytes(path, SaveWriter.Write(data));
        return path;
    }

    private static ArmyData Slot(string path, int slot) => SaveReader.Read(File.ReadAllBytes(path)).ArmyDatas[slot]!;

    private string Out => _folder.File("out.fun");

    [Fact]
    public void UpgradeAllMergesInPassesAndWritesOutLeavingTheOtherSlots()
    {
        // Five Grunts of level 1 give two of level 2 with one left over, and those two give one of
        // level 3: 2 + 1 = 3 merges. The differing rarity of id 3 does not stop it. Id 0 survives
        // with a cell and id 11 stays at level 1.
        var save = Save((0, "Grunt", 1, 0, (8, 0)), (3, "Grunt", 1, 2, null), (5, "Grunt", 1, 0, null), (9, "Grunt", 1, 0, (8, 1)), (11, "Grunt", 1, 0, null));
        var (code, output, error) = Run("army", "upgrade-all", save, Out, "--level", "3");
        Assert.Equal((0, "{\"merges\":3}\n", ""), (code, output, error));
        var army = Slot(Out, 0);
        Assert.Equal([(0, 3, true), (11, 1, false)], army.Troops.Values.Select(t => (t.Id, t.Level, t.Position is not null)).OrderBy(t => t.Id));
        Assert.Equal("kept", Slot(Out, 4).ArmyName);
    }

    [Fact]
    public void AutoDeployOnAnEmptySlotStartsFromTheStartingArmyAndMayWriteOverItsInput()
    {
        var save = Save();
        // Input and output are the same path, so the command must have finished reading the save
        // before it writes.
        Assert.Equal((0, "{\"deployed\":5}\n", ""), Run("army", "auto-deploy", save, save, "--rule", "smart"));
        var army = Slot(save, 0);
        // melee in front from column 0, the two longbowmen from row 5
        Assert.Equal(["8,0", "8,1", "8,2", "5,0", "5,1"], army.Troops.Values.OrderBy(t => t.Id).Select(t => $"{t.Position!.Row},{t.Position.Column}"));
    }

    [Fact]
    public void MergePrintsTheSurvivorAndSplitPrintsBothTroops()
    {
        // The troop named by --onto survives: id 2 keeps its rarity 1 and its cell and rises from
        // level 4 to 5, while id 6 and its rarity 3 are gone.
        var save = Save((2, "Lich", 4, 1, (7, 7)), (6, "Lich", 4, 3, null));
        var (code, output, _) = Run("army", "merge", save, Out, "--id", "6", "--onto", "2");
        Assert.Equal(0, code);
        var merged = JsonDocument.Parse(output).RootElement.EnumerateArray().Single();
        Assert.Equal(["key", "id", "troopType", "level", "rarity", "position", "amount"], merged.EnumerateObject().Select(p => p.Name));
        Assert.Equal((2, 5, 1, 7), (merged.GetProperty("id").GetInt32(), merged.GetProperty("level").GetInt32(), merged.GetProperty("rarity").GetInt32(),
            merged.GetProperty("position").GetProperty("row").GetInt32()));

        (code, output, _) = Run("army", "split", Out, Out, "--id", "2");
        Assert.Equal(0, code);
        var split = JsonDocument.Parse(output).RootElement.EnumerateArray().ToList();
        // Splitting level 5 gives two troops of level 4. The first keeps id 2 and the cell; the
        // new one takes id 3 and has no cell.
        Assert.Equal([(2, 4, true), (3, 4, false)], split.Select(t => (t.GetProperty("id").GetInt32(), t.GetProperty("level").GetInt32(), t.GetProperty("position").ValueKind == JsonValueKind.Object)));
        Assert.Equal([2, 3], Slot(Out, 0).Troops.Keys.Order());
    }

    /// <summary>
    /// In order: a troop onto itself, levels 4 and 1, a missing target, two Grunts at level 15 that
    /// match in type and level, a split at level 1, and a missing troop.
    /// </summary>
    [Theory]
    [InlineData("merge", "--id", "2", "--onto", "2")]
    [InlineData("merge", "--id", "2", "--onto", "6")]
    [InlineData("merge", "--id", "2", "--onto", "40")]
    [InlineData("merge", "--id", "8", "--onto", "9")]
    [InlineData("split", "--id", "6")]
    [InlineData("split", "--id", "40")]
    public void ARefusedOperationSaysWhyOnOneLineAndWritesNothing(params string[] words)
    {
        var save = Save((2, "Lich", 4, 1, (7, 7)), (6, "Lich", 1, 3, null), (8, "Grunt", 15, 0, null), (9, "Grunt", 15, 0, null));
        var (code, output, error) = Run(["army", words[0], save, Out, .. words[1..]]);
        Assert.Equal((1, ""), (code, output));
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.False(File.Exists(Out));
    }

    [Theory]
    [InlineData("upgrade-all", "--level", "three")]
    [InlineData("upgrade-all")]
    [InlineData("auto-deploy")]
    [InlineData("merge", "--id", "1")]
    [InlineData("split", "--id", "1", "--bogus")]
    [InlineData("split")]
    public void BadArgumentsExitWithTwo(params string[] words)
    {
        var save = Save((0, "Grunt", 2, 0, null));
        // The bare split case leaves out the output path as well; the other cases get both paths,
        // so that only their options are wrong.
        string[] args = words.Length == 1 && words[0] == "split" ? ["army", "split", save] : ["army", words[0], save, Out, .. words[1..]];
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.NotEmpty(error);
        Assert.False(File.Exists(Out));
    }

    [Fact]
    public void AnUnreadableSaveIsRefused()
    {
        var bad = _folder.File("bad.fun");
        File.WriteAllText(bad, "not a save");
        // Unreadable content and a missing file both exit with 1 and not 2, since the arguments
        // themselves are well formed.
        Assert.Equal(1, Run("army", "auto-deploy", bad, Out, "--rule", "level").Code);
        Assert.Equal(1, Run("army", "auto-deploy", _folder.File("none.fun"), Out, "--rule", "level").Code);
        Assert.False(File.Exists(Out));
    }
}
