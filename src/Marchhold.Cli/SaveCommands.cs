using System.CommandLine;
using System.Globalization;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold save show FILE</c> prints a save file as JSON; <c>save write JSON OUT</c> writes the JSON back as a
/// save file (atomically); <c>save check FILE</c> prints "ok" when the game would take the file as it is, or the
/// reason it would not: a value no client writes or a record the save does not use (the backend refuses such an
/// upload), or the first thing the game would mend on loading it. Every failure is one line on standard error and exit code 1.
/// </summary>
public static class SaveCommands
{
    private const int Failure = 1;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var save = new Command("save", "read, write and check save files (\"alldata.fun\")");

        var showFile = new Argument<string>("FILE") { Description = "a save file" };
        var show = new Command("show", "print a save file as JSON") { showFile };
        show.SetAction(r => Show(r.GetValue(showFile)!, output, error));
        save.Subcommands.Add(show);

        var json = new Argument<string>("JSON") { Description = "a JSON file in the form \"save show\" prints, or - for standard input" };
        var outFile = new Argument<string>("OUT") { Description = "the save file to write" };
        var write = new Command("write", "write a save file from JSON") { json, outFile };
        write.SetAction(r => Write(r.GetValue(json)!, r.GetValue(outFile)!, error));
        save.Subcommands.Add(write);

        var checkFile = new Argument<string>("FILE") { Description = "a save file" };
        var check = new Command("check", "check that the game would take a save file as it is") { checkFile };
        check.SetAction(r => Check(r.GetValue(checkFile)!, output, error));
        save.Subcommands.Add(check);
        SaveKillProbe.AddTo(save, output, error);
        return save;
    }

    private static int Show(string path, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, out var data, out var reason))
            return Fail(error, "show", path, reason);
        output.WriteLine(SaveJson.Write(data));
        return 0;
    }

    /// <summary>
    /// Works in three stages, each with its own catch, so that the error line names the right file:
    /// JSON for reading and converting, OUT for saving. Success prints nothing.
    /// </summary>
    private static int Write(string jsonPath, string outPath, TextWriter error)
    {
        string text;
        try
        {
            text = jsonPath == "-" ? Console.In.ReadToEnd() : File.ReadAllText(jsonPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, "write", jsonPath, e.Message);
        }
        byte[] bytes;
        try
        {
            // The whole save is built in memory before OUT is touched, so malformed JSON leaves an
            // existing save there unchanged.
            bytes = SaveWriter.Write(SaveJson.Read(text));
        }
        catch (SaveFormatException e)
        {
            return Fail(error, "write", jsonPath, e.Message);
        }
        try
        {
            AtomicFile.WriteAllBytes(outPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, "write", outPath, e.Message);
        }
        return 0;
    }

    private static int Check(string path, TextWriter output, TextWriter error)
    {
        // as strictly as the backend takes an upload: no stray records, no value a client cannot write
        if (!TryRead(path, out var data, out var reason, strict: true))
            return Fail(error, "check", path, reason);
        if (SaveCheck.Refusal(data) is { } refusal)
            return Fail(error, "check", path, refusal);
        IReadOnlyList<string> mends;
        try
        {
            mends = SaveValidator.Repair(data, TimeZoneInfo.Local);
        }
        catch (SaveFormatException e)
        {
            return Fail(error, "check", path, e.Message);
        }
        if (mends.Count > 0)
        {
            var more = mends.Count > 1 ? " (and " + (mends.Count - 1).ToString(CultureInfo.InvariantCulture) + " more)" : "";
            return Fail(error, "check", path, mends[0] + more);
        }
        output.WriteLine("ok");
        return 0;
    }

    /// <summary>Reads a save file as the game would (strictly: as the backend takes an upload), or gives the reason it cannot.</summary>
    internal static bool TryRead(string path, out AllData data, out string reason, bool strict = false)
    {
        data = null!;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = "no such file";
                return false;
            }
            if (info.Length > SaveFormat.MaxFileBytes)
            {
                reason = "the file is " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a save can be";
                return false;
            }
            var bytes = File.ReadAllBytes(path);
            data = strict ? SaveReader.ReadStrict(bytes) : SaveReader.Read(bytes);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Returns the failure code so that a handler can report and leave in one statement. A line
    /// break inside the reason becomes a space.
    /// </summary>
    private static int Fail(TextWriter error, string command, string path, string reason)
    {
        // One line, whatever the reason holds.
        error.WriteLine("save " + command + ": " + path + ": " + reason.ReplaceLineEndings(" "));
        return Failure;
    }
}
