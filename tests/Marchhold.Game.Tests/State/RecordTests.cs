/*
 * Checks the records that make up a save: the player's starting values, the copies between stored
 * and live player data, troops, and the nine army slots. PlayerFields lists the player's int and
 * bool fields with a getter and setter for each, so the tests loop over those tables instead of
 * naming the fields. That works as long as the tables are complete, which one test proves by
 * comparing them with the properties of PlayerState through reflection.
 */
using Marchhold.Engine.Core;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public class RecordTests
{
    /// <summary>
    /// Holds the starting values of ints that are looked up by name before the naming rules in the
    /// first test are tried. A new int field whose start fits none of those rules needs an entry
    /// here.
    /// </summary>
    private static readonly Dictionary<string, int> NonDefaultInitials = new()
    {
        ["trophies"] = 1000, ["population"] = 100, ["battlesLost"] = 0,
        ["gold"] = 0, ["iron"] = 0, ["wood"] = 0, ["food"] = 0, ["crystals"] = 0,
        ["currentChapter"] = 1, ["sliderGoldValue"] = 3, ["sliderFoodValue"] = 3, ["sliderWoodValue"] = 3, ["sliderIronValue"] = 3,
    };

    [Fact]
    public void NewPlayerDataHoldsTheStartingValues()
    {
        var player = new PlayerData(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        // The loop checks the entries it finds, so a field missing from the table would go
        // unnoticed without this count. Adding a field means raising it.
        Assert.Equal(60, PlayerFields.Ints.Count);
        foreach (var field in PlayerFields.Ints)
        {
            // The table of exceptions is asked first, then the name decides: "levelEnemies" starts
            // at 1 by its prefix, a name ending in "Crystals" at 10, and the rest at 100. The
            // comparison is case-sensitive, so plain "crystals" does not match the suffix and
            // takes its 0 from the table.
            int expected = NonDefaultInitials.TryGetValue(field.Name, out var v) ? v
                : field.Name.EndsWith("Level", StringComparison.Ordinal) || field.Name.StartsWith("level", StringComparison.Ordinal) ? 1
                : field.Name.EndsWith("Crystals", StringComparison.Ordinal) ? 10
                : 100;
            Assert.True(expected == field.Get(player), $"{field.Name}: expected {expected}, got {field.Get(player)}");
        }
        Assert.Equal(28, PlayerFields.Bools.Count);
        Assert.All(PlayerFields.Bools, f => Assert.False(f.Get(player), f.Name));
        Assert.Empty(player.OtherParameters);
        Assert.Equal(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc), player.LastCollected);
    }

    [Fact]
    public void ConversionsCopyEveryFieldShareTheMapAndDropBattlesLost()
    {
        var stored = new PlayerData();
        // Each int gets a different number, counting up from 7, so two fields swapped in a
        // conversion would show. None of them is 0, which makes the reset of battlesLost visible.
        var n = 7;
        foreach (var field in PlayerFields.Ints)
            field.Set(stored, n++);
        foreach (var field in PlayerFields.Bools)
            field.Set(stored, true);
        stored.LastCollected = new DateTime(638_000_000_000_000_000, DateTimeKind.Local);

        var live = new GameData(stored);
        var back = new PlayerData(live);

        foreach (var field in PlayerFields.Ints.Where(f => f.Name != "battlesLost"))
            Assert.True(field.Get(stored) == field.Get(back), field.Name);
        // The live record does not carry battlesLost, so the number stored above comes back as 0
        // after the round trip.
        Assert.Equal(0, back.BattlesLost);
        Assert.All(PlayerFields.Bools, f => Assert.True(f.Get(back), f.Name));
        Assert.Equal(stored.LastCollected, back.LastCollected);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Local, back.LastCollected.Kind);

        // The map is passed on by reference, not copied: an entry written through the live record
        // appears in the stored one. Code that changes it changes every record made from the same
        // source.
        live.OtherParameters[OtherParameterKeys.CurrentDayOfTournament] = "12";
        Assert.Equal("12", stored.OtherParameters[OtherParameterKeys.CurrentDayOfTournament]);
        Assert.Same(stored.OtherParameters, back.OtherParameters);
    }

    [Fact]
    public void Every_field_of_the_shared_state_is_in_the_field_tables_so_the_copy_carries_it()
    {
        // Table names are the property names with a lower-case first letter, for example
        // LevelEnemies and "levelEnemies".
        static string Stored(string property) => char.ToLowerInvariant(property[0]) + property[1..];
        var properties = typeof(PlayerState).GetProperties()
            .Where(p => p.PropertyType == typeof(int) || p.PropertyType == typeof(bool)).Select(p => Stored(p.Name)).Order().ToArray();
        // Fields marked StoredOnly have no property on PlayerState, so they are left out. Both
        // lists are sorted because reflection and the tables need not agree on order.
        var tabled = PlayerFields.Ints.Where(f => !f.StoredOnly).Select(f => f.Name).Concat(PlayerFields.Bools.Select(f => f.Name)).Order().ToArray();
        Assert.Equal(properties, tabled);
    }

    [Fact]
    public void CopiedTroopOwnsItsPosition()
    {
        // A troop in reserve has no position, and copying it must keep the null instead of failing
        // or inventing a square.
        var reserve = new Troop { Id = 4, TroopType = "Grunt", Level = 2, Rarity = 1, Amount = 3 };
        var reserveCopy = new Troop(reserve);
        Assert.Null(reserveCopy.Position);
        Assert.Equal((4, "Grunt", 2, 1, 3), (reserveCopy.Id, reserveCopy.TroopType, reserveCopy.Level, reserveCopy.Rarity, reserveCopy.Amount));

        var deployed = new Troop { Id = 2, TroopType = "Spearman", Level = 1, Position = new GridPosition(8, 4) };
        var copy = new Troop(deployed);
        Assert.NotSame(deployed.Position, copy.Position);
        // Moving the copy to row 3 must leave the source on row 8. With a shared position object,
        // moving one troop would move the other.
        copy.Position!.Row = 3;
        Assert.Equal(8, deployed.Position!.Row);
        Assert.Equal(4, copy.Position.Column);
    }

    /// <summary>
    /// The next id is one above the highest, but at least 1: no troops, 0 and -5 all give 1, and 0,
    /// 3, 7 give 8 in either order. When the highest is int.MaxValue, adding one would overflow, so
    /// a free id is taken from 1 upwards: 3 when 1 and 2 are used, and 1 when just 2 is.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 3, 7 }, 8)]
    [InlineData(new[] { 7, 3, 0 }, 8)]
    [InlineData(new[] { -5 }, 1)]
    [InlineData(new[] { 1, 2, int.MaxValue }, 3)]
    [InlineData(new[] { 2, int.MaxValue }, 1)]
    public void NewTroopTakesTheNextId(int[] ids, int expected)
    {
        var army = new ArmyData();
        foreach (var id in ids)
            army.Troops.Add(id, new Troop { Id = id, TroopType = "Spearman", Level = 1 });
        Assert.Equal(expected, army.NextTroopId());
    }

    [Fact]
    public void StartingArmyHasThreeSpearmenInFrontAndTwoLongbowmen()
    {
        var army = ArmyData.StartingArmy();
        Assert.Equal(("default", 0), (army.ArmyName, army.SavePosition));
        var rows = army.Troops.Select(kv => (kv.Key, kv.Value.Id, kv.Value.TroopType, kv.Value.Level, kv.Value.Rarity, kv.Value.Position!.Row, kv.Value.Position.Column));
        Assert.Equal(
            [(0, 0, "Spearman", 1, 0, 8, 5), (1, 1, "Spearman", 1, 0, 8, 4), (2, 2, "Spearman", 1, 0, 8, 3), (3, 3, "Longbowman", 1, 0, 6, 2), (4, 4, "Longbowman", 1, 0, 6, 6)],
            rows);
        Assert.Equal(5, army.NextTroopId());
    }

    [Fact]
    public void ArmySlotsLogAndDumpTheirGrid()
    {
        var log = new MemoryLog();
        var data = new AllData();
        Assert.Equal(9, data.ArmyDatas.Length);
        Assert.Null(data.GetArmyData(3, log));
        data.ToConsole(3, log);
        Assert.Equal(["Getting army on position 3", "Position 3\n------------------------\n", "Army Data on position 3 is null"], log.InfoLines);

        var log2 = new MemoryLog();
        var army = new ArmyData("left wing", 3);
        // Row 0, column 8 prints as the last digit of the first line. The next troop lies outside
        // the grid and the third has no position, so both are left out of the dump without an
        // error.
        army.Troops.Add(1, new Troop { Id = 1, TroopType = "Grunt", Level = 1, Position = new GridPosition(0, 8) });
        army.Troops.Add(2, new Troop { Id = 2, TroopType = "Grunt", Level = 1, Position = new GridPosition(12, -1) });
        army.Troops.Add(3, new Troop { Id = 3, TroopType = "Grunt", Level = 1 });
        data.SetArmyData(army, log2);
        Assert.Same(army, data.GetArmyData(3));
        data.ToConsole(3, log2);
        var empty = string.Concat(Enumerable.Repeat("0 ", 9)) + "\n";
        // SetArmyData logs the slot as it was before the change, hence the null message first. The
        // lookup without a log adds no line, and the last two entries come from ToConsole, which
        // now prints nine rows of nine.
        Assert.Equal(
            ["Saving army on position 3", "Position 3\n------------------------\n", "Army Data on position 3 is null",
             "Position 3\n------------------------\n", "0 0 0 0 0 0 0 0 1 \n" + string.Concat(Enumerable.Repeat(empty, 8))],
            log2.InfoLines);
    }

    /// <summary>
    /// These are the nearest values on either side of the valid slots 0 to 8. Reading and writing
    /// must both refuse them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void SlotsOutsideTheNineAreRefused(int slot)
    {
        var data = new AllData();
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetArmyData(slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.SetArmyData(new ArmyData("x", slot)));
    }
}
