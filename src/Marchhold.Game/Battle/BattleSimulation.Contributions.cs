namespace Marchhold.Game.Battle;

/// <summary>What one figure did in a battle: health it took from the other side, health it lost, health it gave
/// back to its own side, the figures it finished off and how long it stood.</summary>
public readonly record struct FigureContribution(long DamageDealt, long DamageTaken, long Healing, int Kills, double SecondsAlive);

// Who did what: plain counters beside the figures, bumped where a blow, a heal or a death happens, so a step
// allocates nothing for them.
public sealed partial class BattleSimulation
{
    private struct Counters
    {
        public long DamageDealt;
        public long DamageTaken;
        public long Healing;
        public int Kills;
        /// <summary>Game time of the death; meaningful once the figure is dead.</summary>
        public double DiedAt;
    }

    private Counters[] _counters = new Counters[2 * Battlefield.MaxTroopsPerSide];

    /// <summary>The figure's counters so far. Time alive runs from the start of the fight to its death, or to the
    /// end of the battle (to now while it goes on).</summary>
    public FigureContribution Contribution(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        ref var c = ref _counters[index];
        var alive = 0.0;
        if (Started)
        {
            var until = _figures[index].IsAlive ? _startTime + FightSeconds : c.DiedAt;
            alive = Math.Max(0, until - _startTime);
        }
        return new FigureContribution(c.DamageDealt, c.DamageTaken, c.Healing, c.Kills, alive);
    }

    /// <summary>Health <paramref name="lost"/> by <paramref name="target"/>, counted against it and for its attacker.</summary>
    private void Credit(int attacker, int target, long lost)
    {
        _counters[target].DamageTaken += lost;
        if (attacker >= 0) _counters[attacker].DamageDealt += lost;
    }
}
