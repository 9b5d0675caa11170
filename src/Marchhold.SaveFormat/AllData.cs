using System.Globalization;
using System.Text;

namespace Marchhold.Game.State;

/// <summary>The whole content of the save file: the player's record and 9 army slots, slot 0 the current army.</summary>
public sealed class AllData
{
    public const int SlotCount = 9;

    /// <summary>A new save: the initial player record and 9 empty slots.</summary>
    public AllData() : this(new PlayerData()) { }

    /// <summary>A new save whose treasure was last collected at <paramref name="now"/>.</summary>
    public AllData(DateTime now) : this(new PlayerData(now)) { }

    public AllData(PlayerData playerData)
    {
        PlayerData = playerData;
    }

    public PlayerData? PlayerData { get; set; }

    /// <summary>Made by the save system because there was no file: never written, replaced by the first real save.</summary>
    internal bool IsStandIn { get; init; }

    /// <summary>The 9 army slots; an empty slot is null.</summary>
    public ArmyData?[] ArmyDatas { get; set; } = new ArmyData?[SlotCount];

    /// <summary>A new account's first save: the initial record with the starting army in slot 0.</summary>
    public static AllData NewPlayer(DateTime now)
    {
        var data = new AllData(now);
        data.ArmyDatas[0] = ArmyData.StartingArmy();
        return data;
    }

    public void SetPlayerData(PlayerData data) => PlayerData = data;

    public PlayerData? GetPlayerData() => PlayerData;

    /// <summary>Stores <paramref name="data"/> in slot <c>data.SavePosition</c>, replacing what was there; the
    /// log (one line a call) shows the slot's grid as it was before.</summary>
    public void SetArmyData(ArmyData data, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckSlot(data.SavePosition);
        log?.Invoke("Saving army on position " + data.SavePosition.ToString(CultureInfo.InvariantCulture));
        if (log is not null)
            ToConsole(data.SavePosition, log);
        ArmyDatas[data.SavePosition] = data;
    }

    /// <summary>The army of slot <paramref name="position"/>, or null when the slot is empty.</summary>
    public ArmyData? GetArmyData(int position, Action<string>? log = null)
    {
        CheckSlot(position);
        log?.Invoke("Getting army on position " + position.ToString(CultureInfo.InvariantCulture));
        return ArmyDatas[position];
    }

    /// <summary>Diagnostic dump of a slot: a 9 by 9 grid with 1 where a troop stands, row 0 first. Cells off the
    /// grid (possible in files from elsewhere) are left out rather than trusted as indices.</summary>
    public void ToConsole(int position, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        CheckSlot(position);
        var slot = position.ToString(CultureInfo.InvariantCulture);
        log("Position " + slot + "\n------------------------\n");
        var army = ArmyDatas[position];
        if (army is null)
        {
            log("Army Data on position " + slot + " is null");
            return;
        }
        var grid = new int[GridPosition.Size, GridPosition.Size];
        foreach (var troop in army.Troops.Values)
        {
            if (troop?.Position is { IsOnGrid: true } cell)
                grid[cell.Row, cell.Column] = 1;
        }
        var text = new StringBuilder(GridPosition.Size * (GridPosition.Size * 2 + 1));
        for (var row = 0; row < GridPosition.Size; row++)
        {
            for (var column = 0; column < GridPosition.Size; column++)
                text.Append(grid[row, column] == 1 ? '1' : '0').Append(' ');
            text.Append('\n');
        }
        log(text.ToString());
    }

    private void CheckSlot(int position)
    {
        if ((uint)position >= (uint)ArmyDatas.Length)
            throw new ArgumentOutOfRangeException(nameof(position), position, "army slots are 0 to 8");
    }
}
