namespace Marchhold.Game.State;

/// <summary>
/// The names the save file's object stream uses. Other players' clients read these bytes with their own runtime's
/// binary serialiser, so every name is spelled the way those serialisers spell it: the base library is always
/// "mscorlib" (a stream naming "System.Private.CoreLib" is read by neither common runtime).
/// </summary>
public static class SaveFormat
{
    public const string FileName = "alldata.fun";
    public const string BackupFileName = "alldata.fun.bak";

    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string LibraryShortName = "Assembly-CSharp";
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string AllDataClass = "AllData";
    public const string PlayerDataClass = "PlayerData";
    public const string ArmyDataClass = "ArmyData";
    public const string TroopClass = "Troop";
    public const string GridPositionClass = "GridPosition";
    public const string ArmyDataArray = "ArmyData[]";

    public const string StringType = "System.String, " + CoreLibrary;
    public const string Int32Type = "System.Int32, " + CoreLibrary;
    public const string TroopType = "Troop, " + Library;

    public const string TextMap = "System.Collections.Generic.Dictionary`2[[" + StringType + "],[" + StringType + "]]";
    public const string TroopMap = "System.Collections.Generic.Dictionary`2[[" + Int32Type + "],[" + TroopType + "]]";
    public const string TextPair = "System.Collections.Generic.KeyValuePair`2[[" + StringType + "],[" + StringType + "]]";
    public const string TroopPair = "System.Collections.Generic.KeyValuePair`2[[" + Int32Type + "],[" + TroopType + "]]";
    public const string TextComparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringType + "]]";
    public const string IdComparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + Int32Type + "]]";

    /// <summary>A troop's type name is stored under this member name, not "troopType".</summary>
    public const string TroopTypeMember = "prefab";

    /// <summary>Largest save file read; a full save of nine armies is near 120 KB.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Most troops one army may hold in a file (81 on the grid, the rest in reserve).</summary>
    public const int MaxTroopsPerArmy = 20_000;

    /// <summary>Most entries of the further-values map.</summary>
    public const int MaxOtherParameters = 10_000;
}

/// <summary>A save file that cannot be read, with the reason in plain words.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
    public SaveFormatException(string message, Exception inner) : base(message, inner) { }
}
