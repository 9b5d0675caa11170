using Marchhold.Game.State;

namespace Marchhold.Game.Online;

/// <summary>
/// The backend's check of an uploaded save: "alldata.fun" must be a save some client could have written (read
/// strictly, <see cref="SaveCheck"/>) with a player record and a current army, because other players' games fetch
/// it as an opponent. Which other names an account may keep is the backend's rule (by default none); their bytes
/// are not judged here.
/// </summary>
public static class SaveUploadCheck
{
    public static string? Check(string fileName, byte[] content)
    {
        if (fileName != SaveFormat.FileName) return null;
        try
        {
            var save = SaveReader.ReadStrict(content);
            if (save.PlayerData is null) return "The save file has no player record";
            if (save.ArmyDatas.Length != AllData.SlotCount || save.ArmyDatas[0] is null) return "The save file has no current army";
            return SaveCheck.Refusal(save);
        }
        catch (SaveFormatException e)
        {
            return "The save file cannot be read: " + e.Message;
        }
    }
}
