using Marchhold.Engine.Rendering;
using Marchhold.Game.Content;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>The battle counters a mode can earn, in the order the battle screen shows them.</summary>
public enum BattleScore
{
    Gold,
    Food,
    Wood,
    Iron,
    Crystals,
}

/// <summary>
/// One battle mode and everything that differs by mode: its names, the enemy faction it fights, the level field it
/// advances, the counters it earns, the look of its card and its battlefield, and its music.
/// </summary>
/// <param name="Id">The mode's code name, part of its screen names ("Combat" + id + "Scene").</param>
/// <param name="Faction">Whom the player defeats in this mode, as the troop notes name them ("undeads").</param>
/// <param name="Scores">The counters a battle of this mode shows and pays.</param>
/// <param name="Props">Names of the scenery pieces round the field; the last one lines the far end.</param>
public sealed record BattleMode(
    string Id,
    string DisplayName,
    string Faction,
    Func<PlayerState, int> GetLevel,
    Action<PlayerState, int> SetLevel,
    BattleScore[] Scores,
    Color CardColour,
    Color Sky,
    Color Field,
    Color Surround,
    Color? Crops,
    string[] Props,
    int Music);

/// <summary>The four battle modes as a table; every place that differs by mode reads it.</summary>
public static class BattleModes
{
    public const string EnemyKingdom = "EnemyKingdom";
    public const string Bandits = "Bandits";
    public const string Mine = "Mine";
    public const string Forest = "Forest";

    public static readonly IReadOnlyList<BattleMode> Table =
    [
        new(EnemyKingdom, "Enemy kingdom", "the enemy kingdom", d => d.LevelEnemies, (d, v) => d.LevelEnemies = v,
            [BattleScore.Gold, BattleScore.Food], new Color(70, 110, 180), // the kingdom's banners
            Sky: new Color(150, 186, 222), Field: new Color(104, 146, 74), Surround: new Color(112, 150, 70), Crops: new Color(196, 176, 92),
            Props: ["fence", "haystack", "oak", "tower"], Music: Tracks.Battle),
        new(Bandits, "Bandit camp", "bandits", d => d.LevelBandits, (d, v) => d.LevelBandits = v,
            [BattleScore.Gold, BattleScore.Wood], new Color(150, 90, 50), // camp fires
            Sky: new Color(214, 176, 132), Field: new Color(150, 118, 80), Surround: new Color(170, 140, 96), Crops: null,
            Props: ["tent", "fire", "crate", "tent"], Music: Tracks.Battle),
        new(Mine, "The mine", "undeads", d => d.LevelMonsters, (d, v) => d.LevelMonsters = v,
            [BattleScore.Iron], new Color(90, 90, 110), // stone
            Sky: new Color(30, 28, 34), Field: new Color(88, 84, 90), Surround: new Color(62, 58, 66), Crops: null,
            Props: ["rock", "pillar", "cart", "crystal"], Music: Tracks.Battle),
        new(Forest, "Enchanted forest", "forest creatures", d => d.LevelMagic, (d, v) => d.LevelMagic = v,
            [BattleScore.Crystals], new Color(50, 130, 70), // leaves
            Sky: new Color(120, 160, 140), Field: new Color(82, 122, 64), Surround: new Color(48, 86, 48), Crops: null,
            Props: ["pine", "oak", "stump", "pine"], Music: Tracks.Battle),
    ];

    /// <summary>The mode ids in table order.</summary>
    public static readonly string[] All = [.. Table.Select(m => m.Id)];

    /// <summary>The mode with this id, or null for anything but the four modes.</summary>
    public static BattleMode? Find(string? id)
    {
        foreach (var mode in Table)
        {
            if (mode.Id == id) return mode;
        }
        return null;
    }

    public static bool IsMode(string? mode) => Find(mode) is not null;

    /// <summary>The mode's level in the player's state; 0 for anything but the four modes.</summary>
    public static int GetCurrentLevel(string? mode, PlayerState gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        return Find(mode)?.GetLevel(gameData) ?? 0;
    }

    /// <summary>What the player sees on the mode's card.</summary>
    public static string DisplayName(string mode) => Find(mode)?.DisplayName ?? mode;
}
