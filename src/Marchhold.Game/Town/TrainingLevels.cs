using System.Globalization;

namespace Marchhold.Game.Town;

/// <summary>The level a player types for a training battle.</summary>
public static class TrainingLevels
{
    /// <summary>Past this the level rule's numbers leave every sensible range; a typed level stops here.</summary>
    public const int MaxLevel = 10_000;

    /// <summary>
    /// The digits of the text read as a level ("Lv 12" is 12); no digits, or 0, is level 1, and anything above
    /// <see cref="MaxLevel"/> is <see cref="MaxLevel"/>.
    /// </summary>
    public static int Parse(string? text)
    {
        var digits = new string((text ?? "").Where(c => c is >= '0' and <= '9').ToArray()).TrimStart('0');
        if (digits.Length == 0) return 1;
        if (digits.Length > 5) return MaxLevel;
        var level = int.Parse(digits, CultureInfo.InvariantCulture);
        return Math.Clamp(level, 1, MaxLevel);
    }
}
