using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// The backend's check of an uploaded save: "alldata.fun" must decode as a save with a player record and a current
/// army, because other players' games fetch it as an opponent. Other files pass (their size is bounded anyway).
/// </summary>
public static class SaveUploadCheck
{
    public static string? Check(string fileName, byte[] content)
    {
        if (fileName != SaveFormat.FileName) return null;
        try
        {
            var save = SaveReader.Read(content);
            if (save.PlayerData is null) return "The save file has no player record";
            if (save.ArmyDatas.Length != AllData.SlotCount || save.ArmyDatas[0] is null) return "The save file has no current army";
            return null;
        }
        catch (SaveFormatException e)
        {
            return "The save file cannot be read: " + e.Message;
        }
    }
}
