using Marchhold.Engine;

namespace Marchhold.Game.Battle;

/// <summary>
/// Drives a battle from the engine's fixed step, so the engine's time scale (the battle's speed controls) scales the
/// fight and speed 0 stops it. The battle screen and the headless simulator both run their battle through it.
/// </summary>
public sealed class BattleRunner : IDisposable
{
    private readonly GameEngine _engine;
    private bool _attached;

    public BattleRunner(GameEngine engine, BattleSimulation simulation)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _engine.FixedStepped += OnFixedStep;
        _attached = true;
    }

    public BattleSimulation Simulation { get; }

    /// <summary>Runs after each step of the battle (the screen mirrors the figures).</summary>
    public event Action? Stepped;

    private void OnFixedStep(float dt)
    {
        Simulation.Advance();
        Stepped?.Invoke();
    }

    /// <summary>The battle's speed: 0.5, 1 or 2, or 0 to stop it. Anything else counts as 1.</summary>
    public static float ValidSpeed(float speed) => speed is 0 or 0.5f or 1 or 2 ? speed : 1;

    /// <summary>A stored preferred speed: only 0.5, 1 and 2 are kept; anything else (0, negative, NaN) is 1.</summary>
    public static float ValidPreferredSpeed(float speed) => speed is 0.5f or 1 or 2 ? speed : 1;

    public void Dispose()
    {
        if (!_attached) return;
        _engine.FixedStepped -= OnFixedStep;
        _attached = false;
    }
}
