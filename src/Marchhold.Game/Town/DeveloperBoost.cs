#if DEBUG
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// A developer's shortcut to a finished town: plenty of every resource and level 101 in the four modes. It exists
/// in debug builds only, so no build a player runs can carry it, nor any data switch it on.
/// </summary>
public static class DeveloperBoost
{
    public const int Resources = 10_000_000;
    public const int Level = 101;

    public static void Apply(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Gold = data.Iron = data.Wood = data.Food = data.Crystals = Resources;
        data.LevelEnemies = data.LevelBandits = data.LevelMonsters = data.LevelMagic = Level;
    }
}
#endif
