using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Game.Platform;
using Marchhold.Game.State;

namespace Marchhold.Cli;

/// <summary>
/// <c>marchhold save churn DIR</c> saves the game in DIR as fast as it can, as the screens would, until it is
/// stopped; <c>marchhold save kill-probe DIR --kills N</c> starts a churn N times, kills it without warning
/// (SIGKILL) at a random moment of its saves, and checks each time that "alldata.fun" and its backup both read.
/// Exit 0 when every check held, 1 when one did not.
/// </summary>
internal static class SaveKillProbe
{
    /// <summary>The churn's line once the file and its backup both exist.</summary>
    public const string Ready = "saving";

    public static void AddTo(Command save, TextWriter output, TextWriter error)
    {
        var churnDir = new Argument<string>("DIR") { Description = "the data folder to save in" };
        var churn = new Command("churn", "save in DIR again and again until stopped (the kill probe's target)") { churnDir };
        churn.SetAction(r => Churn(r.GetValue(churnDir)!, output));
        save.Subcommands.Add(churn);

        var probeDir = new Argument<string>("DIR") { Description = "an empty folder for the probe" };
        var kills = new Option<int>("--kills") { Description = "how many times to kill a churn", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed") { Description = "seed of the moments the kills land", DefaultValueFactory = _ => 1 };
        var probe = new Command("kill-probe", "kill a saving game many times and check that the save and its backup always read") { probeDir, kills, seed };
        probe.SetAction(r => Probe(r.GetValue(probeDir)!, r.GetValue(kills), r.GetValue(seed), output, error));
        save.Subcommands.Add(probe);
    }

    private static int Churn(string dir, TextWriter output)
    {
        AtomicFile.CreateOwnerOnlyFolder(dir);
        AtomicFile.RemoveLeftovers(dir);
        var saves = new SaveSystem(dir, new NullLog(), SystemClock.Instance);
        var player = saves.LoadPlayer();
        // an army in every slot, so a write takes about as long as a real one
        for (var slot = 0; slot < AllData.SlotCount; slot++)
        {
            var army = ArmyData.StartingArmy();
            army.SavePosition = slot;
            saves.SaveArmy(army);
        }
        for (var n = 0; ; n++)
        {
            player.Gold = n;
            saves.SavePlayer(player);
            if (n == 1)
            {
                output.WriteLine(Ready);
                output.Flush();
            }
        }
    }

    private static int Probe(string dir, int kills, int seed, TextWriter output, TextWriter error)
    {
        if (kills < 1)
        {
            error.WriteLine("save kill-probe: --kills wants 1 or more");
            return CliArgs.UsageError;
        }
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        var file = Path.Combine(dir, SaveFormat.FileName);
        var backup = Path.Combine(dir, SaveFormat.BackupFileName);
        int held = 0, leftovers = 0;
        for (var i = 1; i <= kills; i++)
        {
            using (var churn = StartChurn(dir))
            {
                var line = churn.StandardOutput.ReadLine();
                if (line != Ready)
                {
                    churn.Kill(entireProcessTree: true);
                    error.WriteLine("save kill-probe: the churn did not start: " + (line ?? churn.StandardError.ReadToEnd()).ReplaceLineEndings(" "));
                    return 1;
                }
                Thread.Sleep(random.Next(0, 40));
                churn.Kill(entireProcessTree: true);
                churn.WaitForExit();
            }
            leftovers += Directory.GetFiles(dir, "*" + AtomicFile.TemporarySuffix).Length;
            var fileOk = SaveCommands.TryRead(file, out _, out var fileWhy);
            var backupOk = SaveCommands.TryRead(backup, out _, out var backupWhy);
            if (fileOk && backupOk) held++;
            else error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill {i}: ") +
                                 (fileOk ? "" : SaveFormat.FileName + ": " + fileWhy + " ") +
                                 (backupOk ? "" : SaveFormat.BackupFileName + ": " + backupWhy));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills={kills} both_readable={held} cut_writes_left={leftovers}"));
        return held == kills ? 0 : 1;
    }

    private static Process StartChurn(string dir)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the tool's own path is unknown");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run through "dotnet marchhold.dll": the same again
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(SaveKillProbe).Assembly.Location);
        foreach (var word in new[] { "save", "churn", dir }) start.ArgumentList.Add(word);
        return Process.Start(start) ?? throw new InvalidOperationException("the churn could not be started");
    }

    private sealed class NullLog : ILog
    {
        public void Info(string line) { }
        public void Error(string line) { }
    }
}
