// The saves the reference files are made from. Both runtimes build exactly these graphs.
using System;
using System.Collections.Generic;

public static class Samples
{
    /// <summary>
    /// Drives the generate command and names its files. Each entry needs a matching case in Make,
    /// or generation stops with an ArgumentException.
    /// </summary>
    public static readonly string[] Names = { "new-record", "starting-army", "full-slots", "unspecified-kind", "text-and-extremes" };

    /// <summary>
    /// A fixed time keeps the output repeatable. The extra 1234567 ticks add 0.1234567 s, so
    /// precision lost below a millisecond would show. AddTicks keeps the Utc kind.
    /// </summary>
    static readonly DateTime Stamp = new DateTime(2026, 12, 23, 2, 30, 15, DateTimeKind.Utc).AddTicks(1234567);

    public static AllData Make(string name)
    {
        switch (name)
        {
            case "new-record": return NewRecord();
            case "starting-army": return StartingArmy();
            case "full-slots": return FullSlots();
            case "unspecified-kind": return UnspecifiedKind();
            case "text-and-extremes": return TextAndExtremes();
            default: throw new ArgumentException("no sample " + name);
        }
    }

    static AllData NewRecord()
    {
        var data = new AllData();
        data.playerData.lastCollected = Stamp;
        return data;
    }

    /// <summary>
    /// A negative row means no position, and the column is then ignored. Row 0 is a real row, and
    /// amount stays 0 unless the caller sets it.
    /// </summary>
    static Troop T(int id, string type, int level, int rarity, int row, int column)
    {
        var t = new Troop { id = id, prefab = type, level = level, rarity = rarity };
        if (row >= 0) t.position = new GridPosition { row = row, column = column };
        return t;
    }

    /// <summary>
    /// Builds a new army on each call, so slots never share objects and a change to one leaves the
    /// others alone.
    /// </summary>
    static ArmyData Starting()
    {
        var army = new ArmyData();
        army.troops.Add(0, T(0, "Spearman", 1, 0, 8, 5));
        army.troops.Add(1, T(1, "Spearman", 1, 0, 8, 4));
        army.troops.Add(2, T(2, "Spearman", 1, 0, 8, 3));
        army.troops.Add(3, T(3, "Longbowman", 1, 0, 6, 2));
        army.troops.Add(4, T(4, "Longbowman", 1, 0, 6, 6));
        return army;
    }

    static AllData StartingArmy()
    {
        var data = NewRecord();
        data.armyDatas[0] = Starting();
        data.playerData.otherParameters.Add("remainingDailyTournamentBattles", "25");
        data.playerData.otherParameters.Add("currentDayOfTournament", "351");
        return data;
    }

    static readonly string[] Types = { "Spearman", "Longbowman", "Grunt", "Druid", "Griffin", "Hog rider", "Rock golem", "Battle owl", "Lich" };

    static AllData FullSlots()
    {
        var data = NewRecord();
        // Relabels the same ticks as Local without converting them, so the result doesn't depend
        // on the machine's time zone.
        data.playerData.lastCollected = new DateTime(Stamp.Ticks, DateTimeKind.Local);
        data.playerData.gold = 123456;
        data.playerData.levelEnemies = 42;
        data.playerData.barracksEnabled = true;
        data.playerData.battleOwlEnabled = true;
        data.playerData.otherParameters.Add("lastTimeRecruitedInBarracks", Stamp.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var full = new ArmyData();
        int id = 1;
        // Fills all 81 cells with ids 1 to 81. The last one, row 8 and column 8, gets id 81, type
        // index 16 % 9 = 7 ("Battle owl"), level 1 + 81 % 15 = 7 and rarity 81 % 5 = 1.
        for (int row = 0; row < 9; row++)
            for (int column = 0; column < 9; column++, id++)
                full.troops.Add(id, T(id, Types[(row + column) % Types.Length], 1 + (id % 15), id % 5, row, column));
        // Twelve more troops, ids 82 to 93, with no position because the row is -1.
        for (int i = 0; i < 12; i++, id++)
            full.troops.Add(id, T(id, Types[i % Types.Length], 1 + i, i % 5, -1, 0));
        full.troops[5].amount = 3;
        data.armyDatas[0] = full;
        // Slots 3, 5, 6 and 7 stay null, so the file mixes filled and empty slots. Only slot 1 is
        // odd, so it alone is named "wedge".
        int[] used = { 1, 2, 4, 8 };
        foreach (int slot in used)
        {
            var army = Starting();
            army.savePosition = slot;
            army.armyName = slot % 2 == 0 ? "default" : "wedge";
            data.armyDatas[slot] = army;
        }
        // Removing a key and then adding another leaves a dictionary that wasn't built by adds
        // alone, with a gap in its keys.
        data.armyDatas[2].troops.Remove(1);
        data.armyDatas[2].troops.Add(9, T(9, "Drake", 3, 4, 0, 0));
        return data;
    }

    static AllData UnspecifiedKind()
    {
        var data = StartingArmy();
        // Same ticks and army as the starting-army sample, so the two differ only in the date's
        // kind.
        data.playerData.lastCollected = new DateTime(Stamp.Ticks, DateTimeKind.Unspecified);
        return data;
    }

    static AllData TextAndExtremes()
    {
        var data = NewRecord();
        var p = data.playerData;
        p.lastCollected = new DateTime(DateTime.MaxValue.Ticks, DateTimeKind.Utc);
        p.gold = int.MaxValue;
        p.iron = int.MinValue;
        p.trophies = -1;
        p.battlesLost = 7;
        p.sliderIronValue = int.MinValue;
        p.otherParameters = null;
        // Covers text beyond ASCII, a surrogate pair, and the quote and backslash that the JSON
        // writer must escape.
        var army = new ArmyData { armyName = "暁の軍勢 ⚔ Légion Ἀθῆναι 🐉 \"q\" \\ end", savePosition = 0 };
        army.troops.Add(int.MaxValue, T(int.MaxValue, "Spearman", int.MaxValue, 4, 8, 8));
        // Row 12 is not negative, so this troop does get a position, with column -1 kept as given.
        army.troops.Add(int.MinValue, T(int.MinValue, "Gargolye", int.MinValue, -3, 12, -1));
        army.troops.Add(0, T(0, null, 0, 0, -1, 0));
        army.troops[0].amount = int.MinValue;
        data.armyDatas[0] = army;
        // Null name and null troops here, against an empty name and an empty dictionary in the
        // next slot: the dump shows null for one and "" and [] for the other.
        data.armyDatas[1] = new ArmyData { armyName = null, savePosition = 1, troops = null };
        data.armyDatas[2] = new ArmyData { armyName = "", savePosition = 2 };
        return data;
    }
}
