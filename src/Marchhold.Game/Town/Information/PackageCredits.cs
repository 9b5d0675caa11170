using System.Reflection;

namespace Marchhold.Game.Town.Information;

/// <summary>A library of the project's package list, with its licence as its own manifest gives it.</summary>
/// <param name="Licence">A licence expression ("MIT") or the address of the licence text; empty when unknown.</param>
public sealed record PackageCredit(string Id, string Version, string Licence, string Authors, string ProjectUrl);

/// <summary>
/// The libraries the game is built, run and tested with, as the build read them from the project's package list
/// and the packages' manifests (the build embeds them as "Marchhold.PackageCredits").
/// </summary>
public static class PackageCredits
{
    public const string ResourceName = "Marchhold.PackageCredits";

    private static IReadOnlyList<PackageCredit>? _all;

    public static IReadOnlyList<PackageCredit> All => _all ??= Read();

    private static List<PackageCredit> Read()
    {
        using var stream = typeof(PackageCredits).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return [];
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>One package a line: id|version|licence|authors|project address; blank and short lines are skipped.</summary>
    public static List<PackageCredit> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<PackageCredit>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split('|');
            if (parts.Length < 5 || parts[0].Length == 0) continue;
            list.Add(new PackageCredit(parts[0], parts[1], parts[2], parts[3], parts[4]));
        }
        list.Sort((a, b) => string.Compare(a.Id, b.Id, StringComparison.OrdinalIgnoreCase));
        return list;
    }
}
