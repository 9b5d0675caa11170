/*
 * Hands the log's Info method to the slot methods of AllData as their line-taking delegate; the
 * slot work itself stays in AllData.
 */
using Marchhold.Engine.Core;

namespace Marchhold.Game.State;

/// <summary>The save's slot calls with the game's log: their lines go to its information stream.</summary>
public static class AllDataLog
{
    public static void SetArmyData(this AllData data, ArmyData army, ILog? log)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A null log becomes a null delegate. The call binds to AllData's own method and not back
        // to this one, because a method group does not convert to ILog.
        data.SetArmyData(army, log is null ? null : log.Info);
    }

    public static ArmyData? GetArmyData(this AllData data, int position, ILog? log)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.GetArmyData(position, log is null ? null : log.Info);
    }

    public static void ToConsole(this AllData data, int position, ILog log)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(log);
        data.ToConsole(position, log.Info);
    }
}
