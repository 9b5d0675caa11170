/*
 * Checks SaveWriter from two sides: its bytes must match the reference files apart from listed
 * offsets, and the .NET and Mono serialisers must read them back into equal records. The .NET
 * reference program is called directly through an assembly alias. The Mono one is compiled on
 * first use by MonoReference and run as a separate process that exchanges files with the test.
 * MonoTheoryAttribute skips those cases where the tools are missing.
 */
extern alias reference;
using System.Diagnostics;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

public class SaveWriterTests
{
    /// <summary>Where our bytes may differ from a reference file: only the version counter of the one map whose
    /// history (a troop removed, one added) the records cannot tell. .NET's map counts additions only (6), Mono's
    /// counts the removal too (7); we write what a map built by adding holds (5).</summary>
    public static TheoryData<string, string, int[]> ExpectedDifferences()
    {
        var data = new TheoryData<string, string, int[]>();
        // The offset counts from the start of the file, so anything that changes the length of
        // what comes before it, in the sample or in the layout, moves it.
        foreach (var sample in SaveFixtures.Samples)
            foreach (var runtime in SaveFixtures.Runtimes)
                data.Add(sample, runtime, sample == "full-slots" ? [4749] : []);
        return data;
    }

    [Theory]
    [MemberData(nameof(ExpectedDifferences))]
    public void WritesTheReferenceLayoutByteForByte(string sample, string runtime, int[] expected)
    {
        var ours = SaveWriter.Write(SaveFixtures.Records(sample));
        var reference = SaveFixtures.Bytes(sample, runtime);
        // Lengths come first because the comparison below indexes both arrays by the length of
        // ours.
        Assert.Equal(reference.Length, ours.Length);
        // Collects the positions instead of stopping at the first, so a failure shows the offsets
        // that differ.
        var differences = Enumerable.Range(0, ours.Length).Where(i => ours[i] != reference[i]).ToArray();
        Assert.Equal(expected, differences);
    }

    [Theory]
    [MemberData(nameof(SaveFixtures.EverySample), MemberType = typeof(SaveFixtures))]
    public void DotNetSerialiserReadsOurBytesIntoEqualRecords(string sample)
    {
        var ours = SaveWriter.Write(SaveFixtures.Records(sample));
        var theirs = reference::Program.Deserialise(ours);
        SaveReaderTests.AssertSameSave(SaveFixtures.Json(sample), reference::Dump.Json(theirs), sample);
    }

    [Fact]
    public void EqualTextsAnywhereAreWrittenOnceAndEveryReaderAgrees()
    {
        var data = AllData.NewPlayer(new DateTime(2026, 4, 4, 0, 0, 0, DateTimeKind.Utc));
        data.PlayerData!.OtherParameters["Spearman"] = "Spearman";
        data.PlayerData.OtherParameters["x"] = "";
        data.PlayerData.OtherParameters[""] = "x";
        data.ArmyDatas[0]!.ArmyName = "Spearman";
        // Building the string from a span gives a new object equal to the literal. The writer must
        // therefore recognise repeated text by value, as comparing references would write it
        // twice.
        data.ArmyDatas[3] = new ArmyData(new string("default".AsSpan()), 3);
        data.ArmyDatas[3]!.Troops.Add(9, new Troop { Id = 9, TroopType = new string("Longbowman".AsSpan()), Level = 2 });
        // Taken before writing, as the one expectation for all three readers below.
        var json = SaveJson.Write(data);

        var bytes = SaveWriter.Write(data);
        // The word is a key, a value and an army's name here, yet its bytes may appear once, with
        // references everywhere else.
        Assert.Equal(1, Occurrences(bytes, "Spearman"u8));
        Assert.Equal(1, Occurrences(bytes, "Longbowman"u8));
        Assert.True(SaveLayoutReader.TryRead(bytes, out var quick));
        SaveReaderTests.AssertSameSave(json, SaveJson.Write(quick), "quick reader");
        SaveReaderTests.AssertSameSave(json, SaveJson.Write(SaveReader.Read(bytes, quickLayout: false)), "general reader");
        SaveReaderTests.AssertSameSave(json, reference::Dump.Json(reference::Program.Deserialise(bytes)), "the .NET serialiser");
    }

    /// <summary>
    /// Cuts the span just past each match and stops when IndexOf gives -1. The text must not be
    /// empty, since that matches at 0 without advancing and the loop would not end.
    /// </summary>
    private static int Occurrences(byte[] bytes, ReadOnlySpan<byte> text)
    {
        var count = 0;
        for (var rest = bytes.AsSpan(); rest.IndexOf(text) is var at and >= 0; rest = rest[(at + text.Length)..])
            count++;
        return count;
    }

    [MonoTheory]
    [MemberData(nameof(SaveFixtures.EverySample), MemberType = typeof(SaveFixtures))]
    public void MonoSerialiserReadsOurBytesIntoEqualRecords(string sample)
    {
        var dir = Directory.CreateTempSubdirectory("marchhold-mono-");
        try
        {
            var input = Path.Combine(dir.FullName, sample + ".fun");
            var output = Path.Combine(dir.FullName, sample + ".json");
            // The other process can only be given files, so our bytes go out through this folder
            // and its JSON comes back the same way.
            File.WriteAllBytes(input, SaveWriter.Write(SaveFixtures.Records(sample)));
            var (code, error) = MonoReference.Run("dump", input, output);
            Assert.True(code == 0, "mono could not read our bytes: " + error);
            SaveReaderTests.AssertSameSave(SaveFixtures.Json(sample), File.ReadAllText(output), sample);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

/// <summary>Runs only where Mono's runtime and compiler are installed (.ci/setup-mono.sh installs them).</summary>
public sealed class MonoTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the cases as skipped with this reason instead of failing
    /// them.
    /// </summary>
    public MonoTheoryAttribute()
    {
        if (MonoReference.Missing is { } reason)
            Skip = reason;
    }
}

/// <summary>The reference program compiled with Mono's compiler once per test run, from tests/SaveReference.</summary>
internal static class MonoReference
{
    /// <summary>
    /// Compiles when first asked for the path, so a machine without Mono never tries. Lazy also
    /// keeps a failure: if mcs fails once, later cases get the same exception without another
    /// attempt.
    /// </summary>
    private static readonly Lazy<string> Program = new(Compile);

    public static string? Missing { get; } =
        OnPath("mono") && OnPath("mcs") ? null : "Mono is not installed (mono and mcs not on PATH); .ci/setup-mono.sh installs it";

    /// <summary>
    /// Looks for a file with exactly this name in each PATH folder and adds no extension.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static string Compile()
    {
        // From tests/fixtures/save, two steps up lead to tests, beside whose fixtures
        // SaveReference lies.
        var sources = Path.GetFullPath(Path.Combine(SaveFixtures.Directory, "..", "..", "SaveReference"));
        // Beside the test assembly, so each build of the tests compiles it afresh and nothing is left in temp.
        var build = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "mono-reference"));
        // The name matters: mcs names the assembly after its output file, and the binary
        // serialiser stores and looks up types by assembly name.
        var output = Path.Combine(build.FullName, "Assembly-CSharp.exe");
        string[] files = ["Records.cs", "Samples.cs", "Dump.cs", "Program.cs"];
        var (code, error) = Exec("mcs", ["-nologo", "-out:" + output, .. files.Select(f => Path.Combine(sources, f))]);
        if (code != 0)
            throw new InvalidOperationException("mcs failed: " + error);
        return output;
    }

    public static (int Code, string Error) Run(params string[] args) => Exec("mono", [Program.Value, .. args]);

    /// <summary>
    /// Runs a tool to its end and returns its exit code with its error text; standard output is
    /// thrown away. A tool that has to be stopped gives -1, which both callers treat as failure
    /// because they accept only 0.
    /// </summary>
    private static (int Code, string Error) Exec(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Arguments are passed one by one, so paths with spaces need no quoting.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams must be drained at once. If they were read one after the other, the tool
        // could fill the unread pipe and block while this side waits for it.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            return (-1, tool + " did not finish");
        }
        return (process.ExitCode, error.GetAwaiter().GetResult());
    }
}
