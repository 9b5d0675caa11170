using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>
/// The troop catalogue's operations: a type's base numbers, raised by the equipment the player (or the opponent
/// being fought) bought, and the merge-level rule. Pure arithmetic in single precision, truncated toward zero after
/// every factor; every ask builds a fresh <see cref="TroopStats"/>.
/// </summary>
public sealed class TroopsInfo
{
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";

    private readonly Func<GameData> _loadGameData;
    private readonly Func<PlayerData?> _enemyData;

    /// <param name="loadGameData">The save system's live record (<c>LoadGameData</c>), asked when no record is given.</param>
    /// <param name="enemyData">The save system's hand-over record of the other player being fought, or null.</param>
    public TroopsInfo(Func<GameData> loadGameData, Func<PlayerData?> enemyData)
    {
        ArgumentNullException.ThrowIfNull(loadGameData);
        ArgumentNullException.ThrowIfNull(enemyData);
        _loadGameData = loadGameData;
        _enemyData = enemyData;
    }

    /// <summary>The catalogue row for a name (prefix lookup) with no equipment; all zero when no type matches.</summary>
    public static TroopStats GetBaseStats(string? name) => TroopCatalogue.Find(name)?.ToStats() ?? new TroopStats();

    /// <summary>
    /// What a figure fights with: the player's side is raised by the player's equipment (<paramref name="gameData"/>,
    /// or the live record when null), another player's army by that player's, and generated enemies keep the bare
    /// catalogue numbers.
    /// </summary>
    public TroopStats GetBaseStats(string? name, string? tag, GameData? gameData, bool isOtherPlayer)
    {
        var stats = GetBaseStats(name);
        if (tag == PlayerTag) return GetUpgradedTroopStats(stats, gameData);
        if (!isOtherPlayer) return stats;
        // The tournament hands the opponent's record over together with the army; without it there is nothing to
        // raise by, and the bare numbers are the honest answer.
        var opponent = _enemyData();
        return opponent is null ? stats : GetUpgradedTroopStatsForOtherPlayer(stats, opponent);
    }

    /// <summary>The base row raised by the player's own equipment (the information screen).</summary>
    public TroopStats GetUpgradedTroopStats(string? troopName) => GetUpgradedTroopStats(GetBaseStats(troopName), null);

    /// <summary>Raises <paramref name="stats"/> in place by the levels of <paramref name="gameData"/>, or of the live
    /// record when null.</summary>
    public TroopStats GetUpgradedTroopStats(TroopStats stats, GameData? gameData) =>
        Upgrade(stats, EquipmentLevels.From(gameData ?? _loadGameData()));

    /// <summary>Raises <paramref name="stats"/> in place by the levels of another player's record.</summary>
    public static TroopStats GetUpgradedTroopStatsForOtherPlayer(TroopStats stats, PlayerData playerData) =>
        Upgrade(stats, EquipmentLevels.From(playerData));

    /// <summary>
    /// The equipment rule: each item multiplies (or, for the attack delay, divides) by 1.01^(level − 1), in this
    /// order, every integer truncated right after its own factor. Buying speed items shortens the delay.
    /// </summary>
    public static TroopStats Upgrade(TroopStats stats, in EquipmentLevels levels)
    {
        ArgumentNullException.ThrowIfNull(stats);
        if (stats.UsesBows)
        {
            var f = Factor(levels.LongbowsLevel);
            stats.HitRadius = Times(stats.HitRadius, f);
            stats.AttackDelay = Divided(stats.AttackDelay, f);
        }
        if (stats.UsesProjectiles) stats.Attack = Times(stats.Attack, Factor(levels.ArrowsLevel));
        if (stats.UsesBlades) stats.Attack = Times(stats.Attack, Factor(levels.SwordsLevel));
        if (stats.UsesPolearms)
        {
            var f = Factor(levels.SpearsLevel);
            stats.Attack = Times(stats.Attack, f);
            stats.HitRadius = Times(stats.HitRadius, f);
        }
        if (stats.UsesArmor) stats.Defence = Times(stats.Defence, Factor(levels.ArmorLevel));
        if (stats.IsBeast)
        {
            stats.Attack = Times(stats.Attack, Factor(levels.BeastAttackLevel));
            stats.Defence = Times(stats.Defence, Factor(levels.BeastDefenceLevel));
            var agility = Factor(levels.BeastAgilityLevel);
            stats.AttackDelay = Divided(stats.AttackDelay, agility);
            stats.MovementSpeed = Times(stats.MovementSpeed, agility);
        }
        if (stats.IsMountedUnit) stats.MovementSpeed = Times(stats.MovementSpeed, Factor(levels.HorsesLevel));
        if (stats.IsMagicUnit)
        {
            stats.Attack = Times(stats.Attack, Factor(levels.OffensiveSpellsLevel));
            stats.Defence = Times(stats.Defence, Factor(levels.DefensiveSpellsLevel));
            stats.Health = Times(stats.Health, Factor(levels.SupportSpellsLevel));
            var wands = Factor(levels.MagicWandsLevel);
            stats.AttackDelay = Divided(stats.AttackDelay, wands);
            stats.HitRadius = Times(stats.HitRadius, wands);
            stats.MovementSpeed = Times(stats.MovementSpeed, Factor(levels.RobesLevel));
        }
        return stats;
    }

    /// <summary>f(k) = 1.01^(k − 1) in single precision; level 1 (or below) gives exactly 1.</summary>
    public static float Factor(int level) => MathF.Pow(1.01f, Math.Max(level, 1) - 1);

    public static int AttackAtLevel(int attack, int level) => Saturate(LevelFactor(1.25f, level) * attack);

    public static int DefenceAtLevel(int defence, int level) => Saturate(LevelFactor(1.15f, level) * defence);

    /// <summary>Both the starting and the full health of the troop in battle.</summary>
    public static int HealthAtLevel(int health, int level) => Saturate(LevelFactor(1.4f, level) * health);

    /// <summary>Attack, defence and health of (possibly upgraded) stats at merge level <paramref name="level"/>.</summary>
    public static LevelStats StatsAtLevel(TroopStats stats, int level)
    {
        ArgumentNullException.ThrowIfNull(stats);
        return new(AttackAtLevel(stats.Attack, level), DefenceAtLevel(stats.Defence, level), HealthAtLevel(stats.Health, level));
    }

    // Troop levels start at 1; a level below that is broken data and fights as level 1.
    private static float LevelFactor(float growth, int level) => MathF.Pow(growth, Math.Max(level, 1) - 1);

    private static int Times(int value, float factor) => Saturate(value * factor);

    private static float Times(float value, float factor) => SaturateFloat(value * factor);

    private static float Divided(float value, float factor) => SaturateFloat(value / factor);

    // Huge levels from typed training levels or other players' saves must not wrap into negative health or the
    // instant-kill attack of -1: every step stays within [0, int.MaxValue]. In-range values are unchanged.
    private static int Saturate(float value)
    {
        if (float.IsNaN(value) || value <= 0) return 0;
        return value >= 2147483648f ? int.MaxValue : (int)value;
    }

    private static float SaturateFloat(float value) =>
        float.IsNaN(value) || value <= 0 ? 0 : Math.Min(value, 2147483648f);
}
