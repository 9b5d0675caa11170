using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>Checks of option values shared by the commands; each bad value is one line on standard error.</summary>
internal static class CliArgs
{
    /// <summary>The exit code of a call whose words are wrong.</summary>
    public const int UsageError = 2;

    public static bool TryInt(string option, string text, TextWriter error, out int value)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        error.WriteLine(option + " wants a whole number, not \"" + text + "\"");
        return false;
    }

    /// <summary>
    /// Reads a save as the game would take it (repaired where it may be); an unreadable one is one line on standard
    /// error, naming the command.
    /// </summary>
    public static bool TryReadSave(string command, string path, TextWriter error, [NotNullWhen(true)] out AllData? data)
    {
        try
        {
            data = SaveReader.Read(File.ReadAllBytes(path));
            SaveValidator.Repair(data, TimeZoneInfo.Utc);
            return true;
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(command + ": " + path + ": " + e.Message);
            data = null;
            return false;
        }
    }

    /// <summary>The army that fights: the save's current army, or the starting army when it has none.</summary>
    public static ArmyData CurrentArmy(AllData data) =>
        data.ArmyDatas[0] is { Troops.Count: > 0 } current ? current : ArmyData.StartingArmy();

    /// <summary>The --mode and --level every battle command needs: both given, a known mode and a whole level.</summary>
    public static bool TryModeAndLevel(string command, [NotNullWhen(true)] string? mode, string? levelText, TextWriter error, out int level)
    {
        level = 0;
        if (mode is null || levelText is null)
        {
            error.WriteLine(command + ": --mode MODE and --level N are required");
            return false;
        }
        if (!BattleModes.IsMode(mode))
        {
            error.WriteLine(command + ": --mode must be one of " + string.Join(", ", BattleModes.All) + ", not \"" + mode + "\"");
            return false;
        }
        if (!TryInt("--level", levelText, error, out level)) return false;
        if (level >= 1) return true;
        error.WriteLine(command + ": --level must be 1 or more, not " + level.ToString(CultureInfo.InvariantCulture));
        return false;
    }
}
