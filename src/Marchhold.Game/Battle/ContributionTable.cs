namespace Marchhold.Game.Battle;

/// <summary>One troop type's share of a battle on one side: the sums of its figures' counters.</summary>
public sealed record TypeContribution(BattleSide Side, string Type, int Figures, long DamageDealt, long DamageTaken,
    long Healing, int Kills, double AverageSecondsAlive);

/// <summary>Who did what, by troop type: each side's types, the one that dealt the most damage first.</summary>
public static class ContributionTable
{
    public static List<TypeContribution> ByType(BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        var sums = new Dictionary<(BattleSide, string), (int Figures, long Dealt, long Taken, long Healing, int Kills, double Alive)>();
        var figures = simulation.Figures;
        for (var i = 0; i < figures.Length; i++)
        {
            var key = (figures[i].Side, figures[i].Name);
            var c = simulation.Contribution(i);
            sums.TryGetValue(key, out var s);
            sums[key] = (s.Figures + 1, s.Dealt + c.DamageDealt, s.Taken + c.DamageTaken, s.Healing + c.Healing, s.Kills + c.Kills, s.Alive + c.SecondsAlive);
        }
        return sums
            .Select(p => new TypeContribution(p.Key.Item1, p.Key.Item2, p.Value.Figures, p.Value.Dealt, p.Value.Taken,
                p.Value.Healing, p.Value.Kills, p.Value.Alive / p.Value.Figures))
            .OrderBy(r => r.Side)
            .ThenByDescending(r => r.DamageDealt)
            .ThenBy(r => r.Type, StringComparer.Ordinal)
            .ToList();
    }
}
