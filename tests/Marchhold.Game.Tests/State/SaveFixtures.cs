/*
 * Finds the reference saves and hands them to the tests as raw bytes, as JSON text or as records
 * parsed from that JSON. A file is addressed by sample and runtime, while the JSON belongs to the
 * sample alone, so both runtimes' files are held against the same expectation.
 */
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.State;

/// <summary>The reference save files under tests/fixtures/save, made by tests/SaveReference with each runtime's
/// binary serialiser, and the JSON of the records each was made from.</summary>
internal static class SaveFixtures
{
    public static readonly string[] Samples = ["new-record", "starting-army", "full-slots", "unspecified-kind", "text-and-extremes"];
    public static readonly string[] Runtimes = ["dotnet", "mono"];

    public static string Directory { get; } = Find();

    /// <summary>
    /// Climbs from the test binaries towards the root until a folder contains tests/fixtures/save,
    /// so the depth of the build output does not matter.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "save");
            // Written out in full because the Directory property above hides the class of that
            // name.
            if (System.IO.Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures/save not found above " + AppContext.BaseDirectory);
    }

    public static byte[] Bytes(string sample, string runtime) => File.ReadAllBytes(Path.Combine(Directory, sample + "." + runtime + ".fun"));

    public static string Json(string sample) => File.ReadAllText(Path.Combine(Directory, sample + ".json"));

    public static AllData Records(string sample) => SaveJson.Read(Json(sample));

    public static TheoryData<string, string> EveryFile()
    {
        var data = new TheoryData<string, string>();
        foreach (var sample in Samples)
            foreach (var runtime in Runtimes)
                data.Add(sample, runtime);
        return data;
    }

    public static TheoryData<string> EverySample() => [.. Samples];
}
