using System.Globalization;

namespace Marchhold.Game.State;

/// <summary>
/// The check every decoded save passes before any screen sees it: saves come from the cloud and from other
/// players, and screens index grids and slots with what they hold. What cannot be mended (no player record, not
/// nine slots) is an error; what can is mended in place and reported, one line per mend: a slot's army always names
/// its own slot; troop ids equal their keys; levels and equipment levels are at least 1; troop levels at most the
/// cap; the chapter at most one past the story's last; rarity is 0 to 4; cells off the grid or already taken send the
/// troop to the reserve; a troop of a type the catalogue does not know stays the player's (the lists show it last with
/// a block figure, the battle gives it no health) but is moved to the reserve; an empty troop or one with no type
/// names nothing a screen could show and is left out; resources and trophies below 0
/// (the old clock faults left some) are 0; treasure shares are not negative and not all 0; army names are plain text
/// a screen can show (no markup, no control characters, at most 24 characters). A treasure time stored as local or
/// unspecified time (other clients may write either) is read as UTC; that is how such files are read, not a mend, so
/// it is not reported.
/// </summary>
public static partial class SaveValidator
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

    // The six resources and the trophies: counts a player holds, never below 0.
    private static readonly HashSet<string> AtLeastZero = new(
        ["gold", "iron", "wood", "food", "crystals", "population", "trophies"], StringComparer.Ordinal);

    // The treasure's shares of the day's production; all four at 0 would divide by nothing.
    private static readonly PlayerFields.IntField[] Shares =
        [.. PlayerFields.Ints.Where(f => f.Name.StartsWith("slider", StringComparison.Ordinal))];

    /// <summary>The longest army name the army screen takes.</summary>
    public const int ArmyNameMax = 24;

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
            else if (value < 0 && (AtLeastZero.Contains(field.Name) || Shares.Contains(field)))
            {
                mends.Add($"playerData.{field.Name} was {Text(value)}, set to 0");
                field.Set(player, 0);
            }
        }
        if (player.CurrentChapter > SaveCheck.MaxChapter)
        {
            mends.Add($"playerData.currentChapter was {Text(player.CurrentChapter)}, set to {Text(SaveCheck.MaxChapter)}");
            player.CurrentChapter = SaveCheck.MaxChapter;
        }
        if (Shares.All(f => f.Get(player) == 0))
        {
            var fresh = new PlayerData();
            foreach (var share in Shares)
                share.Set(player, share.Get(fresh));
            mends.Add("playerData treasure shares were all 0, set to the starting shares");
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
        if (army.ArmyName is { } name && PlainName(name) is var plain && plain != name)
        {
            mends.Add($"{where}.armyName had markup, control characters or more than {Text(ArmyNameMax)} characters, now \"{plain}\"");
            army.ArmyName = plain;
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
            if (troop is null || string.IsNullOrEmpty(troop.TroopType))
            {
                (dropped ??= []).Add(key);
                mends.Add(troop is null ? at + " was empty, left out" : at + " has no type, left out");
                continue;
            }
            if (!IsKnownTroopType(troop.TroopType) && troop.Position is { } unknownAt)
            {
                // never dropped: the troop is the player's, and a later client may know its type
                mends.Add($"{at} has unknown type \"{troop.TroopType}\", moved from {unknownAt} to the reserve");
                troop.Position = null;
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
            else if (troop.Level > SaveCheck.MaxTroopLevel)
            {
                mends.Add($"{at} had level {Text(troop.Level)}, set to the cap of {Text(SaveCheck.MaxTroopLevel)}");
                troop.Level = SaveCheck.MaxTroopLevel;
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

    /// <summary>
    /// An army name as plain text: markup tags ("&lt;color=red&gt;", "&lt;size=200&gt;") and control and format
    /// characters left out, spaces trimmed, at most <see cref="ArmyNameMax"/> characters (never half a pair); a name
    /// with nothing left is "default".
    /// </summary>
    public static string PlainName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new System.Text.StringBuilder(Math.Min(name.Length, 64));
        foreach (var c in Markup().Replace(name, ""))
        {
            // a "<" left after the tags could still open one beside whatever text a screen puts after the name
            if (c != '<' && char.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format))
                text.Append(c);
        }
        var plain = text.ToString().Trim();
        if (plain.Length > ArmyNameMax)
            plain = plain[..(char.IsHighSurrogate(plain[ArmyNameMax - 1]) ? ArmyNameMax - 1 : ArmyNameMax)].TrimEnd();
        return plain.Length == 0 ? ArmyData.DefaultName : plain;
    }

    // a rich-text tag as the text views read them: "<b>", "</color>", "<size=200>"
    [System.Text.RegularExpressions.GeneratedRegex("<[^<>]{0,64}>", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex Markup();

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
