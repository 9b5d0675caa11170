/*
 * Decides from the current chapter, the battle's mode and the player's state whether the next
 * chapter is due. AdvanceStory picks the chapter's condition and the four helpers test one mode's
 * level each; nothing is changed here.
 */
using Marchhold.Game.State;

namespace Marchhold.Game.Battle.Outcome;

/// <summary>Whether a won battle makes the next story chapter due, by the chapter the player is on.</summary>
public static class StoryProgress
{
    public static bool EnemiesLevel(string mode, GameData data, int level) => mode == BattleModes.EnemyKingdom && data.LevelEnemies >= level;
    public static bool BanditsLevel(string mode, GameData data, int level) => mode == BattleModes.Bandits && data.LevelBandits >= level;
    public static bool MineLevel(string mode, GameData data, int level) => mode == BattleModes.Mine && data.LevelMonsters >= level;
    public static bool ForestLevel(string mode, GameData data, int level) => mode == BattleModes.Forest && data.LevelMagic >= level;

    /// <summary>Levels as they are after the battle's level rise.</summary>
    public static bool AdvanceStory(string mode, GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The outcome is not an input, so call this only after a win and after IncrementLevel: in
        // chapter 4, a forest win that lifts LevelMagic from 3 to 4 is enough. Chapter 16 looks at
        // gold alone, in any mode.
        return data.CurrentChapter switch
        {
            2 => EnemiesLevel(mode, data, 2),
            4 => ForestLevel(mode, data, 4),
            6 => EnemiesLevel(mode, data, 2) && data.Population > 125,
            9 => MineLevel(mode, data, 11),
            10 => ForestLevel(mode, data, 12),
            12 => BanditsLevel(mode, data, 27),
            13 => MineLevel(mode, data, 15),
            16 => data.Gold >= 3000,
            17 => ForestLevel(mode, data, 35),
            _ => false,
        };
    }
}
