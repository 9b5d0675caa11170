using System.Globalization;
using Marchhold.Engine.Rendering;

namespace Marchhold.Game.Army;

/// <summary>
/// One of the four recruitment tiers as the screen shows it: the knight's, the lord's, the king's and the
/// emperor's, each with a one-troop and a ten-troop option at its level.
/// </summary>
public sealed record RecruitTier(string Name, string Title, int Level, Color Colour)
{
    public static IReadOnlyList<RecruitTier> All { get; } =
    [
        new("Knight", "Knight", 1, new Color(96, 110, 130)),
        new("Lord", "Lord", 2, new Color(60, 118, 74)),
        new("King", "King", 3, new Color(58, 92, 160)),
        new("Emperor", "Emperor", 4, new Color(150, 96, 40)),
    ];

    private static readonly string[] RarityNames = ["basic", "advanced", "rare", "special", "mythical"];

    public IEnumerable<RecruitOption> Options => RecruitOptions.All.Where(o => o.BaseLevel == Level);

    public string Caption => "Troops of level " + Level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The information panel's text: the level, the ten-troop option's higher level and the chances.</summary>
    public string Description()
    {
        var higher = Options.Max(o => o.HigherLevel);
        var chances = RarityTable.ForTier(Level).Chances();
        var lines = new List<string>
        {
            "Every troop comes at level " + Level.ToString(CultureInfo.InvariantCulture) + "; among ten, each has one chance in six of level "
                + higher.ToString(CultureInfo.InvariantCulture) + ".",
            "",
        };
        for (var r = 0; r < chances.Length; r++)
            lines.Add(RarityNames[r] + ": " + (chances[r] * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%");
        return string.Join("\n", lines);
    }
}
