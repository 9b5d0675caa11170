using System.Globalization;

namespace Marchhold.Game.State;

/// <summary>
/// The check every decoded save passes before any screen sees it: saves come from the cloud and from other
/// players, and screens index grids and slots with what they hold. What cannot be mended (no player record, not
/// nine slots) is an error; what can is mended in place and reported, one line per mend:
/// a slot's army always names its own slot; troop ids equal their keys; levels and equipment levels are at least 1;
/// rarity is 0 to 4; cells off the grid or already taken send the troop to the reserve; troops of a type the
/// catalogue does not know are left out. A treasure time stored as local or unspecified time (other clients may
/// write either) is read as UTC; that is how such files are read, not a mend, so it is not reported.
/// </summary>
public static class SaveValidator
{
    /// <summary>The army leader: not a catalogue type, but a troop the army lists know.</summary>
    public const string LeaderType = TroopTypeNames.Leader;

    public static bool IsKnownTroopType(string? type) => TroopTypeNames.IsStored(type);

    // Integer fields that count levels or the story chapter: below 1 breaks the level rules and the enemy tables.
    private static readonly HashSet<string> AtLeastOne = new(
        PlayerFields.Ints.Select(f => f.Name).Where(n => n.StartsWith("level", StringComparison.Ordinal) || n.EndsWith("Level", StringComparison.Ordinal) || n == "currentChapter"),
        StringComparer.Ordinal);

    /// <summary>Mends <paramref name="data"/> in place and returns what was mended (empty for a sound save).</summary>
    /// <param name="localZone">The zone a date-time stored as local time is read in.</param>
    /// <exception cref="SaveFormatException">The save holds no player record or not nine army slots.</exception>
    public static IReadOnlyList<string> Repair(AllData data, TimeZoneInfo localZone)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(localZone);
        var player = data.PlayerData ?? throw new SaveFormatException("the save holds no player record");
        if (data.ArmyDatas is null)
            throw new SaveFormatException("the save holds no army slots");
        if (data.ArmyDatas.Length != AllData.SlotCount)
            throw new SaveFormatException("the save holds " + data.ArmyDatas.Length.ToString(CultureInfo.InvariantCulture) + " army slots, not 9");

        var mends = new List<string>();
        RepairPlayer(player, localZone, mends);
        for (var slot = 0; slot < data.ArmyDatas.Length; slot++)
        {
            if (data.ArmyDatas[slot] is { } army)
                RepairArmy(army, slot, mends);
        }
        return mends;
    }

    private static void RepairPlayer(PlayerData player, TimeZoneInfo localZone, List<string> mends)
    {
        foreach (var field in PlayerFields.Ints)
        {
            var value = field.Get(player);
            if (value < 1 && AtLeastOne.Contains(field.Name))
            {
                mends.Add($"playerData.{field.Name} was {Text(value)}, set to 1");
                field.Set(player, 1);
            }
        }
        switch (player.LastCollected.Kind)
        {
            case DateTimeKind.Local:
                var local = DateTime.SpecifyKind(player.LastCollected, DateTimeKind.Unspecified);
                player.LastCollected = localZone.IsInvalidTime(local) ? DateTime.SpecifyKind(local, DateTimeKind.Utc) : TimeZoneInfo.ConvertTimeToUtc(local, localZone);
                break;
            case DateTimeKind.Unspecified:
                player.LastCollected = DateTime.SpecifyKind(player.LastCollected, DateTimeKind.Utc);
                break;
        }
        if (player.OtherParameters is null)
        {
            player.OtherParameters = [];
            mends.Add("playerData.otherParameters was missing, now empty");
        }
    }

    private static void RepairArmy(ArmyData army, int slot, List<string> mends)
    {
        var where = "armyDatas[" + Text(slot) + "]";
        if (army.SavePosition != slot)
        {
            mends.Add($"{where}.savePosition was {Text(army.SavePosition)}, set to its slot");
            army.SavePosition = slot;
        }
        if (army.Troops is null)
        {
            army.Troops = [];
            mends.Add(where + ".troops was missing, now empty");
            return;
        }

        var taken = new bool[GridPosition.Size, GridPosition.Size];
        List<int>? dropped = null;
        foreach (var (key, troop) in army.Troops)
        {
            var at = $"{where} troop {Text(key)}";
            if (troop is null || !IsKnownTroopType(troop.TroopType))
            {
                (dropped ??= []).Add(key);
                mends.Add(troop is null ? at + " was empty, left out" : $"{at} has unknown type \"{troop.TroopType}\", left out");
                continue;
            }
            if (troop.Id != key)
            {
                mends.Add($"{at} had id {Text(troop.Id)}, set to its key");
                troop.Id = key;
            }
            if (troop.Level < 1)
            {
                mends.Add($"{at} had level {Text(troop.Level)}, set to 1");
                troop.Level = 1;
            }
            if (troop.Rarity is < 0 or > Troop.MaxRarity)
            {
                var rarity = Math.Clamp(troop.Rarity, 0, Troop.MaxRarity);
                mends.Add($"{at} had rarity {Text(troop.Rarity)}, set to {Text(rarity)}");
                troop.Rarity = rarity;
            }
            if (troop.Position is { } cell)
            {
                if (!cell.IsOnGrid)
                {
                    mends.Add($"{at} stood off the grid at {cell}, moved to the reserve");
                    troop.Position = null;
                }
                else if (taken[cell.Row, cell.Column])
                {
                    mends.Add($"{at} shared the cell {cell}, moved to the reserve");
                    troop.Position = null;
                }
                else
                {
                    taken[cell.Row, cell.Column] = true;
                }
            }
        }
        if (dropped is not null)
        {
            foreach (var key in dropped)
                army.Troops.Remove(key);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
