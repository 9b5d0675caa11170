namespace Marchhold.Game.Battle;

/// <summary>How a battle ended.</summary>
public enum BattleEndReason : byte
{
    /// <summary>A side was gone: the player won when one of their figures was still shown.</summary>
    SideGone,
    /// <summary>The fight reached its time limit: lost by the player.</summary>
    TimeLimit,
    /// <summary>No figure's health changed for too long: lost by the player.</summary>
    NoProgress,
}

/// <summary>The end of a battle, handed to <c>FactionWins</c>.</summary>
public readonly record struct BattleOutcome(BattleSide Winner, BattleEndReason Reason, double Seconds)
{
    public bool PlayerWon => Winner == BattleSide.Player;
}

/// <summary>
/// What the screen shows of the fight as it happens: animations, projectiles, effects and deaths. The simulation
/// calls it during its steps; a headless run has none. Figures are indices into <see cref="BattleSimulation.Figures"/>.
/// </summary>
public interface IBattleObserver
{
    void Attacked(int attacker, int target);
    void ProjectileFired(int attacker, int target, ProjectileKind kind);
    /// <summary>A magic effect on the target after <paramref name="delay"/> seconds of game time.</summary>
    void MagicEffect(int attacker, int target, float delay);
    void Hit(int figure, int healthLost);
    void Died(int figure);
    void Paralyzed(int figure, float seconds);
}
