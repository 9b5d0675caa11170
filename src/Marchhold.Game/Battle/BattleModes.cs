using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>The four battle modes, their screen names and the level field each one advances.</summary>
public static class BattleModes
{
    public const string EnemyKingdom = "EnemyKingdom";
    public const string Bandits = "Bandits";
    public const string Mine = "Mine";
    public const string Forest = "Forest";

    public static readonly string[] All = [EnemyKingdom, Bandits, Mine, Forest];

    public static bool IsMode(string? mode) => Array.IndexOf(All, mode) >= 0;

    /// <summary>The mode's level in the player's state; 0 for anything but the four modes.</summary>
    public static int GetCurrentLevel(string? mode, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        return mode switch
        {
            EnemyKingdom => gameData.LevelEnemies,
            Bandits => gameData.LevelBandits,
            Mine => gameData.LevelMonsters,
            Forest => gameData.LevelMagic,
            _ => 0,
        };
    }

    /// <summary>What the player sees on the mode's card.</summary>
    public static string DisplayName(string mode) => mode switch
    {
        EnemyKingdom => "Enemy kingdom",
        Bandits => "Bandit camp",
        Mine => "The mine",
        Forest => "Enchanted forest",
        _ => mode,
    };
}
