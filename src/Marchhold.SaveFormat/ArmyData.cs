namespace Marchhold.Game.State;

/// <summary>An army: a name, the slot it is stored in and its troops keyed by troop id (never by cell).</summary>
public sealed class ArmyData
{
    public const string DefaultName = "default";

    public ArmyData() { }

    public ArmyData(string? armyName, int savePosition)
    {
        ArmyName = armyName;
        SavePosition = savePosition;
    }

    /// <summary>Name shown for a saved army.</summary>
    public string? ArmyName { get; set; } = DefaultName;

    /// <summary>Slot of <see cref="AllData.ArmyDatas"/> this army is stored in, 0 to 8.</summary>
    public int SavePosition { get; set; }

    /// <summary>The army's troops by troop id, in the order they were added.</summary>
    public Dictionary<int, Troop> Troops { get; set; } = [];

    /// <summary>
    /// The id a troop added to this army takes: one more than the largest id, 1 when the army is empty or every id
    /// is 0. A largest id of int.MaxValue would wrap, so then the smallest unused id from 1 is taken instead.
    /// </summary>
    public int NextTroopId()
    {
        var largest = 0;
        foreach (var id in Troops.Keys)
            largest = Math.Max(largest, id);
        if (largest < int.MaxValue)
            return largest + 1;
        var next = 1;
        while (Troops.ContainsKey(next))
            next++;
        return next;
    }

    /// <summary>Adds <paramref name="troop"/> under a new id (<see cref="NextTroopId"/>) and returns that id.</summary>
    public int AddTroop(Troop troop)
    {
        ArgumentNullException.ThrowIfNull(troop);
        troop.Id = NextTroopId();
        Troops.Add(troop.Id, troop);
        return troop.Id;
    }

    /// <summary>A copy with copied troops (<see cref="Troop(Troop)"/>), as saving an army always stores.</summary>
    public ArmyData Copy()
    {
        var copy = new ArmyData(ArmyName, SavePosition) { Troops = new Dictionary<int, Troop>(Troops.Count) };
        foreach (var (key, troop) in Troops)
            copy.Troops.Add(key, new Troop(troop));
        return copy;
    }

    /// <summary>A new player's army: three spearmen in the front row and two longbowmen behind, level 1, rarity 0,
    /// named "default" in slot 0.</summary>
    public static ArmyData StartingArmy()
    {
        var army = new ArmyData(DefaultName, 0);
        (string Type, int Row, int Column)[] troops =
        [
            ("Spearman", 8, 5),
            ("Spearman", 8, 4),
            ("Spearman", 8, 3),
            ("Longbowman", 6, 2),
            ("Longbowman", 6, 6),
        ];
        for (var id = 0; id < troops.Length; id++)
        {
            var (type, row, column) = troops[id];
            army.Troops.Add(id, new Troop { Id = id, TroopType = type, Level = 1, Rarity = 0, Position = new GridPosition(row, column) });
        }
        return army;
    }
}
