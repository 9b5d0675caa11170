using System.Globalization;

namespace Marchhold.Game.State;

/// <summary>
/// What no client can write into a save: the backend refuses such a save at upload (other players' games fetch it),
/// and <c>marchhold save check</c> reports it. What an older client may really have stored (negative resources
/// from the old clock faults, two troops on one cell, an army name with markup) is not refused here; the game's
/// <see cref="SaveValidator"/> mends it on load.
/// </summary>
public static class SaveCheck
{
    /// <summary>The highest merge level a troop reaches.</summary>
    public const int MaxTroopLevel = 15;

    /// <summary>The story's 21 chapters, and one past the last once all are told.</summary>
    public const int MaxChapter = 22;

    /// <summary>The longest text a save may hold (army names, keys and values of the further values).</summary>
    public const int MaxTextLength = 256;

    /// <summary>Why the bytes are not a save any client could have written, or null when they are one.</summary>
    public static string? Refusal(byte[] bytes)
    {
        AllData data;
        try
        {
            data = SaveReader.ReadStrict(bytes);
        }
        catch (SaveFormatException e)
        {
            return "The save file cannot be read: " + e.Message;
        }
        return Refusal(data);
    }

    /// <summary>Why the record holds a value no client can produce, or null when it holds none.</summary>
    public static string? Refusal(AllData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.PlayerData is not { } player) return "The save file has no player record";
        if (data.ArmyDatas is null || data.ArmyDatas.Length != AllData.SlotCount) return "The save file does not hold 9 army slots";
        if (player.CurrentChapter > MaxChapter)
            return $"The story chapter {Text(player.CurrentChapter)} is past the last ({Text(MaxChapter)})";
        foreach (var (key, value) in player.OtherParameters ?? [])
        {
            if (key.Length > MaxTextLength || (value?.Length ?? 0) > MaxTextLength)
                return $"A further value of the player record is longer than {Text(MaxTextLength)} characters";
        }
        for (var slot = 0; slot < data.ArmyDatas.Length; slot++)
        {
            if (data.ArmyDatas[slot] is not { } army) continue;
            var where = "Army slot " + Text(slot);
            if ((army.ArmyName?.Length ?? 0) > MaxTextLength)
                return $"{where} has a name longer than {Text(MaxTextLength)} characters";
            foreach (var (key, troop) in army.Troops ?? [])
            {
                if (troop is null) continue;
                var at = $"{where}, troop {Text(key)}";
                if (!TroopTypeNames.IsStored(troop.TroopType))
                    return $"{at} is of no known type";
                if (troop.Level > MaxTroopLevel)
                    return $"{at} is at level {Text(troop.Level)}, past the cap of {Text(MaxTroopLevel)}";
                if (troop.Rarity is < 0 or > Troop.MaxRarity)
                    return $"{at} has rarity {Text(troop.Rarity)}, outside 0 to {Text(Troop.MaxRarity)}";
                if (troop.Position is { IsOnGrid: false } cell)
                    return $"{at} stands off the grid at {cell}";
            }
        }
        return null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
