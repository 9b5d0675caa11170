/*
 * Plays random sequences of operations on a WorkingArmy and checks it after each step. GenRun
 * draws the troops, their cells and the steps; Play builds the army from them and takes a snapshot
 * before each step. Apply carries the step out and tells whether it may change levels, which
 * decides how strictly CheckConserved compares the snapshot with the result. CheckGrid compares
 * the troops' positions with the grid's own view.
 */
using CsCheck;
using Marchhold.Game.Army;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Army;

/// <summary>
/// Whatever a player does, in any order, the army keeps its troops: per type the sum of 2^(level − 1) never changes
/// (a merge turns two of one level into one of the next, a split the reverse), a troop that stays keeps its type and
/// rarity, only a split adds a troop (under the next id), ids equal their keys, and no two troops share a cell.
/// </summary>
public sealed class ConservationTests
{
    private static readonly string[] Types = ["Spearman", "Grunt", "Lich", "Scipio", "Swordman"];
    private const int Samples = 300;

    private enum Op { Place, DeployOne, Move, Remove, RemoveAll, Merge, UpgradeOne, Split, UpgradeAll, AutoDeploy, Arrange }

    private sealed record Step(Op Op, int A, int B, int Row, int Column)
    {
        /// <summary>
        /// Used in the message of a failed check, so that the step can be read from it.
        /// </summary>
        public override string ToString() => $"{Op}({A}, {B}, {Row}, {Column})";
    }

    private static readonly Gen<Troop> GenTroop =
        Gen.Select(Gen.Int[0, Types.Length - 1], Gen.Int[1, WorkingArmy.MaxTroopLevel], Gen.Int[0, Troop.MaxRarity],
            (type, level, rarity) => new Troop { TroopType = Types[type], Level = level, Rarity = rarity });

    // ids reach a little past the army so some steps name troops that are not there; rows and columns reach off the grid
    private static readonly Gen<Step> GenStep =
        Gen.Select(Gen.Enum<Op>(), Gen.Int[0, 24], Gen.Int[0, 24], Gen.Int[-1, 9], Gen.Int[-1, 9],
            (op, a, b, row, column) => new Step(op, a, b, row, column));

    /// <summary>
    /// There are 20 cells because an army has at most 20 troops and Play reads cells[i] for each
    /// one. A cell is drawn as row * 9 + column, so 80 is 8,8.
    /// </summary>
    private static readonly Gen<(Troop[] Troops, int[] Cells, Step[] Steps)> GenRun =
        Gen.Select(GenTroop.Array[0, 20], Gen.Int[0, 80].Array[20], GenStep.Array[1, 40]);

    [Fact]
    public void NoSequenceOfOperationsLosesOrDoublesATroop()
    {
        // Each pass draws one case from a seed made from i on a single thread, so the same cases
        // come up in every run and a failure can be repeated.
        for (var i = 0; i < Samples; i++)
            GenRun.Sample(run => Play(run.Troops, run.Cells, run.Steps), seed: new PCG(7, (ulong)i).ToString(), iter: 1, threads: 1);
    }

    private static void Play(Troop[] troops, int[] cells, Step[] steps)
    {
        var start = new ArmyData();
        var taken = new HashSet<int>();
        for (var i = 0; i < troops.Length; i++)
        {
            var troop = new Troop(troops[i]) { Id = i };
            // a troop stands on its drawn cell unless another took it; every third waits in reserve
            if (i % 3 != 0 && taken.Add(cells[i])) troop.Position = new GridPosition(cells[i] / 9, cells[i] % 9);
            start.Troops.Add(i, troop);
        }
        // Arrange steps use this copy of the start later on, when some of its troops may have been
        // merged away and others added by a split.
        var savedArrangement = start.Copy();
        var saves = 0;
        var army = new WorkingArmy(start, _ => saves++);
        foreach (var step in steps)
        {
            // The snapshot holds plain values rather than the Troop objects, so a step that
            // changes a troop in place cannot change the snapshot with it.
            var before = army.Troops.ToDictionary(p => p.Key, p => (p.Value.TroopType, p.Value.Level, p.Value.Rarity));
            // Read before the step, because a split uses up this id.
            var nextId = army.ToArmyData().NextTroopId();
            var savesBefore = saves;
            var changesLevels = Apply(army, step, savedArrangement);
            CheckGrid(army);
            CheckConserved(before, army, changesLevels, nextId, step);
            Assert.True(saves - savesBefore <= 1, "one save per change, at most");
        }
    }

    /// <summary>
    /// Returns true for the operations that may change levels or the number of troops, even if the
    /// army refuses this particular step. A new operation needs a case here, or the default throws.
    /// </summary>
    private static bool Apply(WorkingArmy army, Step s, ArmyData arrangement)
    {
        switch (s.Op)
        {
            case Op.Place: army.Place(s.A, s.Row, s.Column); return false;
            case Op.DeployOne: army.DeployOneTroop(s.A); return false;
            case Op.Move: army.Move(s.A, s.Row, s.Column); return false;
            case Op.Remove: army.Remove(s.A); return false;
            case Op.RemoveAll: army.RemoveAllTroops(); return false;
            case Op.Arrange: army.ApplyArrangement(arrangement); return false;
            case Op.AutoDeploy: army.AutoDeploy((s.B % 3) switch { 0 => "smart", 1 => "level", _ => "rarity" }); return false;
            case Op.Merge: army.Merge(s.A, s.B); return true;
            case Op.UpgradeOne: army.UpgradeOneTroop(s.A); return true;
            case Op.Split: army.SplitOneTroop(s.A); return true;
            // B runs from 0 to 24, so the target level runs from 0 to 16; B = 24 gives 7.
            case Op.UpgradeAll: army.UpgradeAllTroops(s.B % 17); return true;
            default: throw new ArgumentOutOfRangeException(nameof(s));
        }
    }

    private static void CheckGrid(WorkingArmy army)
    {
        var cells = new HashSet<(int, int)>();
        foreach (var (key, troop) in army.Troops)
        {
            Assert.Equal(key, troop.Id);
            if (troop.Position is not { } cell) continue;
            Assert.True(cell.IsOnGrid, $"troop {key} off the grid at {cell}");
            Assert.True(cells.Add((cell.Row, cell.Column)), $"two troops on {cell}");
            // The grid must hand back the very same object, not an equal one; otherwise the grid
            // and the list of troops could drift apart.
            Assert.Same(troop, army.At(cell.Row, cell.Column));
        }
        // Each standing troop added one cell above, so this also catches a troop counted as
        // deployed without a position.
        Assert.Equal(cells.Count, army.DeployedCount);
    }

    private static void CheckConserved(Dictionary<int, (string? Type, int Level, int Rarity)> before, WorkingArmy army, bool changesLevels, int nextId, Step step)
    {
        // A level 3 troop weighs 4, as much as two of level 2 at 2 each, so merges and splits
        // leave a type's sum alone. Levels must be at least 1: level 0 would shift by -1, which C#
        // takes as 63. GenTroop starts at 1.
        static Dictionary<string, long> Weights(IEnumerable<(string? Type, int Level)> troops) =>
            troops.GroupBy(t => t.Type ?? "").ToDictionary(g => g.Key, g => g.Sum(t => 1L << (t.Level - 1)));

        var after = army.Troops.Values.ToList();
        var added = after.Where(t => !before.ContainsKey(t.Id)).ToList();
        // A split may add one troop, under the id read beforehand and in the reserve; any other
        // step adds none.
        Assert.True(added.Count == 0 || (step.Op == Op.Split && added.Count == 1 && added[0].Id == nextId && added[0].Position is null),
            $"{step} added troops {string.Join(", ", added.Select(ArmyText.Describe))}");
        foreach (var troop in after)
        {
            if (!before.TryGetValue(troop.Id, out var was)) continue;
            Assert.Equal((was.Type, was.Rarity), (troop.TroopType, troop.Rarity));
            if (!changesLevels) Assert.Equal(was.Level, troop.Level);
        }
        // No troop was added, as checked above, so an equal count means that none was lost either.
        if (!changesLevels) Assert.Equal(before.Count, after.Count);
        var weightsBefore = Weights(before.Values.Select(t => (t.Type, t.Level)));
        var weightsAfter = Weights(after.Select(t => (t.TroopType, t.Level)));
        // Sorted by type because the order of the groups depends on which troop comes first, and
        // that may change when a troop goes.
        Assert.Equal(weightsBefore.OrderBy(p => p.Key), weightsAfter.OrderBy(p => p.Key));
    }
}
