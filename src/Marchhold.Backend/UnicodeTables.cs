using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Marchhold.Backend;

/// <summary>
/// The decompositions and combining classes display names are compared by, read from the tables
/// scripts/unicode-tables.py writes into Unicode/ (the runtime's own are not there under invariant globalization).
/// </summary>
internal static class UnicodeTables
{
    /// <summary>A letter, mark or digit and its full compatibility decomposition (Hangul syllables aside).</summary>
    public static readonly FrozenDictionary<char, string> Decompositions = Read("decompositions.txt", fields =>
    {
        var parts = new StringBuilder();
        foreach (var field in fields.Skip(1)) parts.Append(char.ConvertFromUtf32(Hex(field)));
        return parts.ToString();
    });

    private static readonly FrozenDictionary<char, byte> Classes = Read("combining-classes.txt", fields =>
        byte.Parse(fields[1], CultureInfo.InvariantCulture));

    /// <summary>The canonical combining class: 0 for a letter, the side of the letter it sits on for a mark.</summary>
    public static int CombiningClass(char c) => Classes.GetValueOrDefault(c);

    private static FrozenDictionary<char, T> Read<T>(string name, Func<string[], T> value)
    {
        using var stream = typeof(UnicodeTables).Assembly.GetManifestResourceStream("Marchhold.Backend.Unicode." + name)
            ?? throw new InvalidOperationException("The table " + name + " is missing from the assembly");
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var table = new Dictionary<char, T>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split(' ');
            table[(char)Hex(fields[0])] = value(fields);
        }
        return table.ToFrozenDictionary();
    }

    private static int Hex(string field) => int.Parse(field, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
