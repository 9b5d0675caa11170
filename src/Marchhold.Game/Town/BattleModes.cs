using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>The four battle modes, their screen names and the level each has reached.</summary>
public static class BattleModes
{
    public const string EnemyKingdom = "EnemyKingdom";
    public const string Bandits = "Bandits";
    public const string Mine = "Mine";
    public const string Forest = "Forest";

    public static readonly string[] All = [EnemyKingdom, Bandits, Mine, Forest];

    public static string CombatScene(string mode) => "Combat" + mode + "Scene";

    public static string TrainingScene(string mode) => "Train" + mode + "Scene";

    public static bool IsMode(string? mode) => mode is EnemyKingdom or Bandits or Mine or Forest;

    /// <summary>The level reached in a mode; 0 for anything else.</summary>
    public static int Level(GameData data, string mode)
    {
        ArgumentNullException.ThrowIfNull(data);
        return mode switch
        {
            EnemyKingdom => data.LevelEnemies,
            Bandits => data.LevelBandits,
            Mine => data.LevelMonsters,
            Forest => data.LevelMagic,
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
