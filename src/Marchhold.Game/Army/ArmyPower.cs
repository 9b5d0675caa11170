using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Army;

/// <summary>
/// The army's strength as the army screen shows it: health, attack and defence summed over the deployed troops, at
/// their levels and with the player's equipment, and power, their sum. Reserve troops count for nothing. Each sum
/// stops at int.MaxValue rather than wrapping into a negative number.
/// </summary>
public readonly record struct ArmyPower(int Power, int Health, int Attack, int Defense)
{
    /// <param name="stats">A type's statistics with the player's equipment (the figure's before its level).</param>
    public static ArmyPower Of(IEnumerable<Troop> troops, Func<string, TroopStats> stats)
    {
        ArgumentNullException.ThrowIfNull(troops);
        ArgumentNullException.ThrowIfNull(stats);
        var byType = new Dictionary<string, TroopStats>(StringComparer.Ordinal);
        long health = 0, attack = 0, defense = 0;
        foreach (var troop in troops)
        {
            if (troop.Position is null) continue;
            var type = troop.TroopType ?? "";
            if (!byType.TryGetValue(type, out var typeStats))
            {
                typeStats = stats(type);
                byType.Add(type, typeStats);
            }
            var atLevel = TroopsInfo.StatsAtLevel(typeStats, troop.Level);
            health += atLevel.Health;
            attack += atLevel.Attack;
            defense += atLevel.Defence;
        }
        return new ArmyPower(Clamp(health + attack + defense), Clamp(health), Clamp(attack), Clamp(defense));
    }

    /// <summary>The power of the player's army with the equipment of <paramref name="gameData"/>.</summary>
    public static ArmyPower Of(IEnumerable<Troop> troops, TroopsInfo info, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(info);
        return Of(troops, type => info.GetBaseStats(type, TroopsInfo.PlayerTag, gameData, false));
    }

    private static int Clamp(long value) => (int)Math.Min(value, int.MaxValue);
}
