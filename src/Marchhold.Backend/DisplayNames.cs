using System.Globalization;
using System.Text;

namespace Marchhold.Backend;

/// <summary>
/// Display names a person can read, and their unique form. Other players see these names on leaderboards and in the
/// tournament, so a name must show at least one letter or digit, may not hide behind filler letters that draw
/// nothing, may not pile combining marks over its letters, and may not mix the Latin, Greek and Cyrillic alphabets,
/// whose look-alike letters let one name pass for another. Names are unique by the same look: case, width, the
/// look-alike letters of those alphabets and the way a letter with marks was written do not make a new name.
/// </summary>
public static class DisplayNames
{
    /// <summary>Combining marks one letter may carry.</summary>
    public const int MaxMarksPerLetter = 2;

    // letters and marks that draw nothing: the Hangul fillers, the Khmer inherent vowels, the grapheme joiner
    private static readonly HashSet<char> Invisible = ['\u115F', '\u1160', '\u3164', '\uFFA0', '\u17B4', '\u17B5', '\u034F', '\u2800'];

    private enum Alphabet { Other, Latin, Greek, Cyrillic }

    /// <summary>Why the trimmed name may not be shown, or null when it may.</summary>
    public static string? Problem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var visible = 0;
        var marks = 0;
        var previousSpace = false;
        Alphabet? alphabet = null;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (Invisible.Contains(c)) return "Display name may not contain invisible characters";
            if (char.IsSurrogate(c)) return "Display name may contain only letters, digits, spaces and . _ -";
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (i == 0 || (marks == 0 && !char.IsLetterOrDigit(name[i - 1]))) return "Display name may carry marks only on letters";
                if (++marks > MaxMarksPerLetter) return $"Display name may carry at most {MaxMarksPerLetter} marks on a letter";
                continue;
            }
            marks = 0;
            if (c == ' ')
            {
                if (previousSpace) return "Display name may not contain two spaces in a row";
                previousSpace = true;
                continue;
            }
            previousSpace = false;
            if (c is '.' or '_' or '-') continue;
            if (category is UnicodeCategory.DecimalDigitNumber)
            {
                visible++;
                continue;
            }
            if (category is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter))
                return "Display name may contain only letters, digits, spaces and . _ -";
            if (category != UnicodeCategory.ModifierLetter) visible++;
            var of = AlphabetOf(c);
            if (of == Alphabet.Other) continue;
            if (alphabet is { } seen && seen != of) return "Display name may not mix Latin, Greek and Cyrillic letters";
            alphabet = of;
        }
        return visible == 0 ? "Display name needs at least one letter or digit" : null;
    }

    /// <summary>
    /// The rule <see cref="Key"/> follows, kept with a store's keys: a store whose keys were made by an older rule
    /// has them made again when it opens. 2: letters decomposed, so a letter written whole or as a base letter and its
    /// marks is one name.
    /// </summary>
    public const int KeyRule = 2;

    /// <summary>
    /// The unique form: by look, whatever the case, the width, the alphabet of look-alike letters, or whether a
    /// letter with marks was written as one character or as its letter and marks (the order of marks on different
    /// sides of a letter included); ligatures and other compatibility forms count as the letters they stand for.
    /// </summary>
    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var decomposed = new StringBuilder(name.Length * 2);
        foreach (var c in name) Decompose(c, decomposed);
        PutMarksInOrder(decomposed);
        var key = new StringBuilder(decomposed.Length);
        for (var i = 0; i < decomposed.Length; i++)
        {
            var c = char.ToUpperInvariant(decomposed[i]);
            // the full-width forms of the ASCII marks look like them (their letters and digits decompose to ASCII)
            var narrow = c is >= '\uFF01' and <= '\uFF5E' ? char.ToUpperInvariant((char)(c - 0xFEE0)) : c;
            key.Append(LookAlikes.TryGetValue(narrow, out var latin) ? latin : narrow);
        }
        return key.ToString();
    }

    // string.Normalize changes nothing under the invariant globalization the server runs with, so the tables are our own
    private static void Decompose(char c, StringBuilder into)
    {
        const int syllables = 0xAC00, leads = 0x1100, vowels = 0x1161, tails = 0x11A7, perLead = 21 * 28;
        if (c is >= '\uAC00' and <= '\uD7A3')
        {
            // a Hangul syllable is its lead, vowel and (maybe) tail letters
            var index = c - syllables;
            into.Append((char)(leads + index / perLead)).Append((char)(vowels + index % perLead / 28));
            if (index % 28 != 0) into.Append((char)(tails + index % 28));
            return;
        }
        if (UnicodeTables.Decompositions.TryGetValue(c, out var parts)) into.Append(parts);
        else into.Append(c);
    }

    /// <summary>Marks on one letter in the canonical order, so the order they were typed in makes no other name.</summary>
    private static void PutMarksInOrder(StringBuilder s)
    {
        for (var i = 1; i < s.Length; i++)
        {
            var c = s[i];
            var cc = UnicodeTables.CombiningClass(c);
            if (cc == 0) continue;
            var j = i;
            while (j > 0 && UnicodeTables.CombiningClass(s[j - 1]) > cc)
            {
                s[j] = s[j - 1];
                j--;
            }
            s[j] = c;
        }
    }

    private static Alphabet AlphabetOf(char c) => c switch
    {
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '\u00C0' and <= '\u024F') or (>= '\u1E00' and <= '\u1EFF') => Alphabet.Latin,
        (>= '\u0370' and <= '\u03FF') or (>= '\u1F00' and <= '\u1FFF') => Alphabet.Greek,
        (>= '\u0400' and <= '\u052F') or (>= '\u2DE0' and <= '\u2DFF') or (>= '\uA640' and <= '\uA69F') => Alphabet.Cyrillic,
        _ => Alphabet.Other,
    };

    // upper-case Greek and Cyrillic letters drawn like a Latin one (names are compared upper-cased)
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        ['\u0391'] = 'A', ['\u0392'] = 'B', ['\u0395'] = 'E', ['\u0396'] = 'Z', ['\u0397'] = 'H', ['\u0399'] = 'I', ['\u039A'] = 'K',
        ['\u039C'] = 'M', ['\u039D'] = 'N', ['\u039F'] = 'O', ['\u03A1'] = 'P', ['\u03A4'] = 'T', ['\u03A5'] = 'Y', ['\u03A7'] = 'X',
        ['\u0410'] = 'A', ['\u0412'] = 'B', ['\u0415'] = 'E', ['\u041A'] = 'K', ['\u041C'] = 'M', ['\u041D'] = 'H', ['\u041E'] = 'O',
        ['\u0420'] = 'P', ['\u0421'] = 'C', ['\u0422'] = 'T', ['\u0423'] = 'Y', ['\u0425'] = 'X', ['\u0405'] = 'S', ['\u0406'] = 'I',
        ['\u0408'] = 'J', ['\u04AE'] = 'Y', ['\u04C0'] = 'I', ['\u0500'] = 'D', ['\u051A'] = 'Q', ['\u051C'] = 'W',
    };
}
