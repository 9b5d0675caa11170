using System.Globalization;

namespace Marchhold.Game.Online;

/// <summary>A game version of three numbers, major first, as the version gate compares them.</summary>
public readonly record struct GameVersion(int Major, int Minor, int Patch) : IComparable<GameVersion>
{
    /// <summary>
    /// Reads "1.10.0"; missing parts count as 0 ("1.2") and a suffix after the numbers is ignored ("1.2.3-beta").
    /// Text that does not start with a number is not a version.
    /// </summary>
    public static bool TryParse(string? text, out GameVersion version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = new int[3];
        var s = text.Trim();
        var at = 0;
        for (var i = 0; i < 3; i++)
        {
            var start = at;
            while (at < s.Length && char.IsAsciiDigit(s[at])) at++;
            if (at == start || !int.TryParse(s.AsSpan(start, at - start), NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                if (i == 0) return false;
                break;
            }
            if (at >= s.Length || s[at] != '.') break;
            at++;
        }
        version = new GameVersion(parts[0], parts[1], parts[2]);
        return true;
    }

    public int CompareTo(GameVersion other)
    {
        if (Major != other.Major) return Major.CompareTo(other.Major);
        if (Minor != other.Minor) return Minor.CompareTo(other.Minor);
        return Patch.CompareTo(other.Patch);
    }

    public static bool operator <(GameVersion a, GameVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(GameVersion a, GameVersion b) => a.CompareTo(b) > 0;
    public static bool operator <=(GameVersion a, GameVersion b) => a.CompareTo(b) <= 0;
    public static bool operator >=(GameVersion a, GameVersion b) => a.CompareTo(b) >= 0;
}
