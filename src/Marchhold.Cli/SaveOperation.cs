using System.Text;
using System.Text.Json;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// The common run of an operation on a save file, as a screen makes it: read SAVE and mend it as the game does when
/// loading, let the operation change the record, then write OUT atomically (OUT may be SAVE) and print one JSON
/// value. A refused operation prints one line on standard error, exits 1 and leaves OUT as it was, unless the
/// operation paid for some steps before the refusal and asks for those to be kept.
/// </summary>
internal static class SaveOperation
{
    public const int Refused = 1;

    /// <summary>What an operation gives back: the JSON to print, and the refusal that stopped it, if any.</summary>
    public sealed record Outcome(Action<Utf8JsonWriter>? Json, string? Refusal = null, bool KeepChanges = false);

    public static int Run(string command, string savePath, string outPath, TextWriter output, TextWriter error, Func<AllData, Outcome> operation)
    {
        if (!SaveCommands.TryRead(savePath, out var data, out var reason))
            return Fail(error, command, savePath + ": " + reason);
        try
        {
            SaveValidator.Repair(data, TimeZoneInfo.Local);
        }
        catch (SaveFormatException e)
        {
            return Fail(error, command, savePath + ": " + e.Message);
        }
        var outcome = operation(data);
        if (outcome.Refusal is null || outcome.KeepChanges)
        {
            try
            {
                AtomicFile.WriteAllBytes(outPath, SaveWriter.Write(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(error, command, outPath + ": " + e.Message);
            }
        }
        if (outcome.Json is { } json) output.WriteLine(Json(json));
        return outcome.Refusal is null ? 0 : Fail(error, command, outcome.Refusal);
    }

    public static string Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer)) write(json);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static int Fail(TextWriter error, string command, string reason)
    {
        error.WriteLine(command + ": " + reason.ReplaceLineEndings(" "));
        return Refused;
    }

    /// <summary>A bad argument: one line on standard error, exit code 2.</summary>
    public static int Usage(TextWriter error, string command, string reason)
    {
        error.WriteLine(command + ": " + reason);
        return CliArgs.UsageError;
    }
}
