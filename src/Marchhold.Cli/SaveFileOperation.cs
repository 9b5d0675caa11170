using System.Globalization;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// An operation run on a save file as a screen would run it: the file is read and passes the game's load check,
/// the operation changes the records, and the save is written to OUT atomically (OUT may be the file read). A
/// refused operation writes nothing: one line on standard error and exit code 1.
/// </summary>
internal static class SaveFileOperation
{
    public const int Refused = 1;

    /// <summary>What an operation hands back: the JSON to print, or why it was refused.</summary>
    public readonly record struct Outcome(string? Json, string? Refusal)
    {
        public static Outcome Done(string json) => new(json, null);
        public static Outcome Refuse(string reason) => new(null, reason);
    }

    public static int Run(string command, string savePath, string outPath, TextWriter output, TextWriter error, Func<AllData, Outcome> operation)
    {
        AllData data;
        try
        {
            var info = new FileInfo(savePath);
            if (!info.Exists) return Fail(error, command, savePath + ": no such file");
            if (info.Length > SaveFormat.MaxFileBytes)
                return Fail(error, command, savePath + ": the file is " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a save can be");
            data = SaveReader.Read(File.ReadAllBytes(savePath));
            SaveValidator.Repair(data, TimeZoneInfo.Local);
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            return Fail(error, command, savePath + ": " + e.Message);
        }

        var outcome = operation(data);
        if (outcome.Refusal is not null) return Fail(error, command, outcome.Refusal);
        try
        {
            AtomicFile.WriteAllBytes(outPath, SaveWriter.Write(data));
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            return Fail(error, command, outPath + ": " + e.Message);
        }
        output.WriteLine(outcome.Json);
        return 0;
    }

    private static int Fail(TextWriter error, string command, string reason)
    {
        error.WriteLine(command + ": " + reason.ReplaceLineEndings(" "));
        return Refused;
    }
}
