using Marchhold.Game.Battle;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

/// <summary>A few figures placed by hand on an open field, with a recording of what the screen would show.</summary>
internal sealed class BattleFixture : IBattleObserver
{
    private int _nextId = 1;

    public BattleFixture(int seed = 7)
    {
        var gameData = new GameData();
        Sim = new BattleSimulation(new TroopsInfo(() => gameData, () => null), gameData, seed) { Observer = this };
    }

    public BattleSimulation Sim { get; }
    public List<(double Time, int Attacker, int Target)> Attacks { get; } = [];
    public List<int> Deaths { get; } = [];

    /// <summary>A figure at (x, z) on the field's own coordinates; timers start on the first step.</summary>
    public int Add(BattleSide side, string type, float x, float z, int level = 1) =>
        Sim.AddFigure(side, type, level, _nextId++, 500 + x, 1050 + z, timerOffset: 0);

    public ref BattleFigure this[int index] => ref Sim.Figure(index);

    /// <summary>First targets, then the start; statistics are loaded at the start, so change them after this.</summary>
    public BattleFixture Start()
    {
        Sim.FindTargets();
        Sim.UpdateExtraBullets();
        Sim.StartCombat();
        return this;
    }

    /// <summary>Makes a figure hard to kill, so a test can watch many blows land on it.</summary>
    public void Sturdy(int index, int health = 1_000_000)
    {
        this[index].InitialHealth = health;
        this[index].CurrentHealth = health;
    }

    /// <summary>A figure that stands where it is: it never walks.</summary>
    public void Rooted(int index) => this[index].BaseMovementSpeed = 0;

    public void RunSeconds(double seconds)
    {
        var steps = (long)Math.Round(seconds / BattleSimulation.Step);
        for (var i = 0; i < steps && Sim.Outcome is null; i++) Sim.Advance();
    }

    /// <summary>Steps until <paramref name="attacker"/> has attacked <paramref name="times"/> more times.</summary>
    public void RunUntilAttacks(int attacker, int times = 1, double maxSeconds = 30)
    {
        var goal = Attacks.Count(a => a.Attacker == attacker) + times;
        var limit = Sim.Steps + (long)(maxSeconds / BattleSimulation.Step);
        while (Attacks.Count(a => a.Attacker == attacker) < goal)
        {
            Assert.True(Sim.Steps < limit, "figure " + attacker + " never attacked");
            Sim.Advance();
        }
    }

    public void Attacked(int attacker, int target) => Attacks.Add((Sim.Time, attacker, target));
    public void ProjectileFired(int attacker, int target, ProjectileKind kind) { }
    public void MagicEffect(int attacker, int target, float delay) { }
    public void Hit(int figure, int healthLost) { }
    public void Died(int figure) => Deaths.Add(figure);
    public void Paralyzed(int figure, float seconds) { }
}
