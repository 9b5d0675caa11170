using Marchhold.Game.Battle;

namespace Marchhold.Game.Army.Adventure;

/// <summary>
/// What the adventure's enemies pay when they fall: each mode pays in its own resources (the kingdom gold and
/// food, the bandits gold and wood, the mine food and iron, the forest crystals), more for a tougher type and a
/// higher level. Any other mode pays nothing.
/// </summary>
public static class AdventureRewards
{
    private static readonly Dictionary<string, BattleScore[]> Scores = new(StringComparer.Ordinal)
    {
        [BattleModes.EnemyKingdom] = [BattleScore.Gold, BattleScore.Food],
        [BattleModes.Bandits] = [BattleScore.Gold, BattleScore.Wood],
        [BattleModes.Mine] = [BattleScore.Food, BattleScore.Iron],
        [BattleModes.Forest] = [BattleScore.Crystals],
    };

    /// <summary>The counters a mode shows and pays; null for any other mode text.</summary>
    public static BattleScore[]? ScoresOf(string? mode) => mode is not null && Scores.TryGetValue(mode, out var s) ? s : null;

    public static KillScore For(string? mode, string? type, int level)
    {
        if (ScoresOf(mode) is not { } scores || TroopCatalogue.Find(type) is not { } row) return default;
        // 1 a 20 health at level 1, at least 1, times the level (up to 1000)
        var amount = Math.Max(1, row.Health / 20) * (int)Math.Clamp(level, 1, 1000);
        int Pays(BattleScore s) => Array.IndexOf(scores, s) >= 0 ? (s == BattleScore.Crystals ? Math.Max(1, amount / 4) : amount) : 0;
        return new KillScore(Gold: Pays(BattleScore.Gold), Iron: Pays(BattleScore.Iron), Wood: Pays(BattleScore.Wood),
            Food: Pays(BattleScore.Food), Crystals: Pays(BattleScore.Crystals));
    }
}
