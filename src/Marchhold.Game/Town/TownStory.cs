using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// The town's story trigger: whether the chapter the player is on is due when the town opens. The chapters that a
/// won battle starts are the battle's to decide; those never come due here.
/// </summary>
public static class TownStory
{
    /// <summary>Chapters that are told as soon as the player is back in town.</summary>
    private static readonly int[] Always = [1, 3, 5, 11, 14, 18, 20, 21];

    public static bool AdvanceStory(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var chapter = data.CurrentChapter;
        if (Array.IndexOf(Always, chapter) >= 0) return true;
        return chapter switch
        {
            7 => data.LevelEnemies >= 12 && data.Population > 125,
            8 => data.LevelBandits >= 17 && data.Population > 150,
            15 => data.Population >= 500,
            19 => data.Population > 649,
            _ => false,
        };
    }
}
