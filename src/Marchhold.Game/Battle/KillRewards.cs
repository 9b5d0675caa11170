namespace Marchhold.Game.Battle;

/// <summary>
/// What the player scores for each opposing figure killed: each faction pays in what its mode earns (the kingdom
/// in gold and food, the bandits in gold and wood, the mine's undead in iron, the forest in crystals), more for a
/// stronger type and a higher level.
/// </summary>
public static class KillRewards
{
    public static KillScore For(string? type, int level)
    {
        var row = TroopCatalogue.Find(type);
        if (row is null) return default;
        // tougher types pay more: 1 per 100 health, at least 1
        var worth = Math.Max(1, row.Health / 100);
        var scale = (int)Math.Min(Math.Max(level, 1), 1000);
        var amount = worth * scale;
        return row.Belongs switch
        {
            "Humans" => new KillScore(Gold: 2 * amount, Iron: 0, Wood: 0, Food: amount, Crystals: 0),
            "Orcs" => new KillScore(Gold: 2 * amount, Iron: 0, Wood: amount, Food: 0, Crystals: 0),
            "Undeads" => new KillScore(Gold: 0, Iron: amount, Wood: 0, Food: 0, Crystals: 0),
            _ => new KillScore(Gold: 0, Iron: 0, Wood: 0, Food: 0, Crystals: Math.Max(1, amount / 2)),
        };
    }
}
