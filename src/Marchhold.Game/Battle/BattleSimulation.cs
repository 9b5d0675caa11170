using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle;

/// <summary>
/// One battle's rules, shared by the battle screen and the headless simulator: both sides' figures in a plain array,
/// advanced by fixed steps of game time (<see cref="GameClock.FixedStep"/>). The two target passes, every figure's
/// own attack and movement timers, paralysis and the hiding of the dead all run on this game time, so the engine's
/// time scale speeds the whole fight up, slows it or stops it. Draws come from one generator seeded per battle;
/// once started, a step allocates nothing. The same armies and seed give the same battle at any frame rate.
/// </summary>
public sealed partial class BattleSimulation
{
    public const float Step = GameClock.FixedStep;
    private const double Eps = 1e-7;

    private readonly TroopsInfo _troopsInfo;
    private readonly GameData? _gameData;
    private readonly GameRandom _random;
    private readonly int _seed;

    private BattleFigure[] _figures = new BattleFigure[2 * Battlefield.MaxTroopsPerSide];
    private readonly List<FigurePlacement> _placements = new(2 * Battlefield.MaxTroopsPerSide);
    private int _count;

    // each side's map, in the map's order; a removal keeps the order of the rest
    private readonly int[][] _members = [new int[2 * Battlefield.MaxTroopsPerSide], new int[2 * Battlefield.MaxTroopsPerSide]];
    private readonly int[] _memberCount = new int[2];
    private int[] _scratch = new int[2 * Battlefield.MaxTroopsPerSide];
    private int[] _toDestroy = new int[2 * Battlefield.MaxTroopsPerSide];

    private long _steps;
    private double _nextFriendsPass = BattleTiming.FirstFriendsPass;
    private double _nextEnemiesPass = BattleTiming.FirstEnemiesPass;
    private double _startTime;
    private double _lastHealthChange;

    /// <param name="troopsInfo">The catalogue that gives every figure its statistics when the fight starts.</param>
    /// <param name="gameData">The player's record whose equipment raises the player's side (null: the live record).</param>
    /// <param name="seed">Seeds every draw of the battle.</param>
    public BattleSimulation(TroopsInfo troopsInfo, GameData? gameData, int seed)
    {
        _troopsInfo = troopsInfo ?? throw new ArgumentNullException(nameof(troopsInfo));
        _gameData = gameData;
        _seed = seed;
        _random = new GameRandom(seed);
    }

    /// <summary>Shows the fight as it happens; null in a headless run.</summary>
    public IBattleObserver? Observer { get; set; }

    /// <summary>Called once when the battle ends: the hook of the battle's outcome and rewards.</summary>
    public event Action<BattleOutcome>? FactionWins;

    /// <summary>Which rules choose targets and end the fight; set before any figure is placed.</summary>
    public BattleRules Rules { get; init; }

    /// <summary>What an opposing figure pays when it falls, by its type and level; null: <see cref="KillRewards.For"/>.
    /// Set before any figure is placed.</summary>
    public Func<string?, int, KillScore>? KillReward { get; init; }

    /// <summary>Raised with what each fallen opposing figure paid (the dwarf miners' extra gold included).</summary>
    public event Action<KillScore>? Scored;

    public ReadOnlySpan<BattleFigure> Figures => _figures.AsSpan(0, _count);
    public ref BattleFigure Figure(int index) => ref _figures[index];
    public int FigureCount => _count;

    /// <summary>Figures still on a side (dead ones until a pass removes them), in the side's order.</summary>
    public ReadOnlySpan<int> Members(BattleSide side) => _members[(int)side].AsSpan(0, _memberCount[(int)side]);

    public int MemberCount(BattleSide side) => _memberCount[(int)side];

    /// <summary>Seconds of game time since the screen opened.</summary>
    public double Time => _steps * (double)Step;

    public long Steps => _steps;

    /// <summary>The seed of the battle's draws.</summary>
    public int Seed => _seed;

    /// <summary>Every figure as it was placed, in placing order: with the seed and <see cref="StartStep"/>, all a
    /// replay needs to play the same battle again.</summary>
    public IReadOnlyList<FigurePlacement> Placements => _placements;

    /// <summary>Steps run before the fight started (the figures' timers already tick then).</summary>
    public long StartStep { get; private set; }

    public bool CurrentlyFighting { get; private set; }
    public bool Started { get; private set; }
    public BattleOutcome? Outcome { get; private set; }

    /// <summary>Seconds of game time since the fight started (0 before).</summary>
    public double FightSeconds => Started ? (Outcome?.Seconds ?? Time - _startTime) : 0;

    public int ExtraBulletsForFriends { get; private set; }
    public int ExtraBulletsForEnemies { get; private set; }
    public int ExtraGoldPerDeadEnemy { get; private set; }

    public long ScoreGold { get; private set; }
    public long ScoreIron { get; private set; }
    public long ScoreWood { get; private set; }
    public long ScoreFood { get; private set; }
    public long ScoreCrystals { get; private set; }

    /// <summary>
    /// Places a figure of <paramref name="type"/> at a world position before the fight; its statistics are those of
    /// the catalogue at its level, raised by the side's equipment. Its timers start after <paramref name="timerOffset"/>
    /// seconds, or after a draw between 0 and 0.2 s when that is negative. Returns the figure's index.
    /// </summary>
    public int AddFigure(BattleSide side, string type, int level, int id, float x, float z, float timerOffset = -1,
        bool isOtherPlayer = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Started) throw new InvalidOperationException("figures are placed before the fight starts");
        if (_count == _figures.Length) Grow();
        _placements.Add(new FigurePlacement(side, type, level, id, x, z, timerOffset, isOtherPlayer));
        var index = _count++;
        ref var f = ref _figures[index];
        f = default;
        _counters[index] = default;
        f.Name = type;
        f.Side = side;
        f.Id = id;
        f.Level = level;
        f.IsOtherPlayer = side == BattleSide.Enemy && isOtherPlayer;
        f.X = f.DestX = x;
        f.Z = f.DestZ = z;
        // the player's side looks towards +z, the opposing side is turned about
        f.FaceZ = side == BattleSide.Player ? 1 : -1;
        f.IsAlive = true;
        f.Shown = true;
        f.Target = -1;
        var offset = timerOffset >= 0 ? timerOffset : _random.Range(0f, BattleTiming.MaxTimerOffset);
        f.NextIteration = f.NextNavUpdate = Time + offset;
        UpdateStats(index);
        _members[(int)side][_memberCount[(int)side]++] = index;
        return index;
    }

    private void Grow()
    {
        var size = _figures.Length * 2;
        Array.Resize(ref _figures, size);
        Array.Resize(ref _members[0], size);
        Array.Resize(ref _members[1], size);
        Array.Resize(ref _scratch, size);
        Array.Resize(ref _toDestroy, size);
        Array.Resize(ref _counters, size);
    }

    /// <summary>
    /// Loads a figure's statistics from the catalogue and applies its level: full health, every projectile, the
    /// catalogue's reach and attack delay. A name the catalogue does not know gets the all-zero record.
    /// </summary>
    private void UpdateStats(int index)
    {
        ref var f = ref _figures[index];
        var tag = f.Side == BattleSide.Player ? TroopsInfo.PlayerTag : TroopsInfo.EnemyTag;
        var stats = f.Side == BattleSide.Player
            ? _troopsInfo.GetBaseStats(f.Name, tag, _gameData, false)
            : _troopsInfo.GetBaseStats(f.Name, tag, null, f.IsOtherPlayer);
        var type = TroopCatalogue.FindType(f.Name);
        f.KnownType = type is not null;
        f.Rule = RuleOf(type);
        f.IsUndead = TroopCatalogue.IsUndead(f.Name);
        f.Reward = f.Side == BattleSide.Enemy ? (KillReward ?? KillRewards.For)(type, f.Level) : default;
        var atLevel = TroopsInfo.StatsAtLevel(stats, f.Level);
        f.Attack = atLevel.Attack;
        f.Defense = atLevel.Defence;
        f.InitialHealth = atLevel.Health;
        f.CurrentHealth = atLevel.Health;
        f.BaseMovementSpeed = stats.MovementSpeed;
        f.CurrentHitRadius = stats.HitRadius;
        f.CurrentAttackSpeed = stats.AttackDelay;
        f.CurrentBullets = stats.NumberOfBullets;
        f.IsRangedUnit = stats.IsRangedUnit;
        f.IsMagicUnit = stats.IsMagicUnit;
        f.IsMountedUnit = stats.IsMountedUnit;
        f.UsesBows = stats.UsesBows;
        f.ShowEffectOnTarget = stats.ShowEffectOnTarget;
        f.AreaOfEffectRadius = stats.AreaOfEffectRadius;
        f.Strategy = StrategyOf(stats.TargetingStrategy);
        f.TargetSide = SideOf(stats.TargetType);
        f.Preference = PreferenceOf(stats.TargetType);
        f.AttackType = stats.IsMagicUnit ? AttackType.Magic : stats.IsRangedUnit ? AttackType.Ranged : AttackType.Melee;
    }

    /// <summary>
    /// Starts the fight. Every figure's statistics are loaded once here, before any blow can land, so nothing done
    /// before a figure's first tick is undone later. A figure of no known type (the army's leader among them) stands
    /// with no health and falls at the first blow; the time limits end a fight nobody can finish.
    /// </summary>
    public void StartCombat()
    {
        if (Started) return;
        _random.Reseed(_seed);
        for (var i = 0; i < _count; i++)
        {
            ref var f = ref _figures[i];
            if (f.Destroyed || !f.IsAlive) continue;
            UpdateStats(i);
            f.StatsUpdated = true;
        }
        Started = true;
        StartStep = _steps;
        CurrentlyFighting = true;
        _startTime = Time;
        _lastHealthChange = Time;
    }

    /// <summary>Stops the fight where it stands, without an outcome.</summary>
    public void StopCombat() => CurrentlyFighting = false;

    /// <summary>One forced pass over each side: every figure gets its first target before the fight.</summary>
    public void FindTargets()
    {
        IterationForFriends(true);
        IterationForEnemies(true);
    }

    /// <summary>Advances the battle by one fixed step of game time.</summary>
    public void Advance()
    {
        _steps++;
        var now = Time;
        MoveAgents();
        for (var i = 0; i < _count; i++)
        {
            ref var f = ref _figures[i];
            if (f.Destroyed) continue;
            if (f.Paralyzed && f.ParalyzedUntil <= now + Eps) f.Paralyzed = false;
            if (!f.IsAlive && f.Shown && f.HideAt <= now + Eps) f.Shown = false;
            if (f.NextNavUpdate <= now + Eps)
            {
                f.NextNavUpdate = Next(f.NextNavUpdate, BattleTiming.UpdateNavMeshAgentDelay, now);
                UpdateNavMeshAgent(i);
            }
            if (f.NextIteration <= now + Eps)
            {
                f.NextIteration = Next(f.NextIteration, BattleTiming.IterationDuration, now);
                Iteration(i);
            }
        }
        if (Rules == BattleRules.Adventure)
        {
            if (CurrentlyFighting) AdventurePass();
        }
        else if (_nextFriendsPass <= now + Eps)
        {
            _nextFriendsPass = Next(_nextFriendsPass, BattleTiming.PassPeriod, now);
            IterationForFriends(false);
        }
        if (Rules != BattleRules.Adventure && _nextEnemiesPass <= now + Eps)
        {
            _nextEnemiesPass = Next(_nextEnemiesPass, BattleTiming.PassPeriod, now);
            IterationForEnemies(false);
        }
        if (CurrentlyFighting)
        {
            // Some armies cannot hurt each other (healers only, blows that truncate to nothing): the fight is lost
            // rather than left running for ever.
            if (now - _startTime >= BattleTiming.MaxBattleSeconds - Eps)
                EndBattle(BattleSide.Enemy, BattleEndReason.TimeLimit);
            else if (now - _lastHealthChange >= BattleTiming.MaxSecondsWithoutHealthChange - Eps)
                EndBattle(BattleSide.Enemy, BattleEndReason.NoProgress);
        }
    }

    // a repeating timer fires at most once per step and keeps its phase
    private static double Next(double due, float period, double now)
    {
        var next = due + period;
        return next <= now + Eps ? now + period : next;
    }

    /// <summary>Plays the battle to its end (or <paramref name="maxSeconds"/> of game time) and returns the outcome.</summary>
    public BattleOutcome? RunToEnd(double maxSeconds = BattleTiming.MaxBattleSeconds + 10)
    {
        var limit = _steps + (long)Math.Ceiling(maxSeconds / Step);
        while (Outcome is null && _steps < limit) Advance();
        return Outcome;
    }

    /// <summary>
    /// Ends the fight. A side gone counts as won by the player when one of their figures is still shown (one
    /// that died less than a second ago counts); the limits of the fight count as lost. Every shown figure stops
    /// and celebrates.
    /// </summary>
    private void EndBattle(BattleSide? winner, BattleEndReason reason)
    {
        if (!CurrentlyFighting) return;
        CurrentlyFighting = false;
        var playerShown = false;
        for (var side = 0; side < 2; side++)
        {
            var members = _members[side];
            for (var k = 0; k < _memberCount[side]; k++)
            {
                ref var f = ref _figures[members[k]];
                if (!f.Shown) continue;
                if (side == 0) playerShown = true;
                StopFighting(ref f);
            }
        }
        var outcome = new BattleOutcome(winner ?? (playerShown ? BattleSide.Player : BattleSide.Enemy), reason, Time - _startTime);
        Outcome = outcome;
        FactionWins?.Invoke(outcome);
    }

    private static void StopFighting(ref BattleFigure f)
    {
        if (!f.IsAlive) return;
        f.DestX = f.X;
        f.DestZ = f.Z;
        f.Running = false;
        f.Celebrating = true;
    }

    /// <summary>The figures of a side still alive.</summary>
    public int Survivors(BattleSide side)
    {
        var alive = 0;
        foreach (var i in Members(side))
        {
            if (_figures[i].IsAlive) alive++;
        }
        return alive;
    }

    /// <summary>
    /// A hash of the whole battle state after the last step: the same armies and seed must give the same hash
    /// after the same number of steps, whatever the frame rate.
    /// </summary>
    public ulong StateHash()
    {
        var h = 14695981039346656037UL;
        Mix(ref h, (ulong)_steps);
        Mix(ref h, (ulong)(uint)ExtraBulletsForFriends);
        Mix(ref h, (ulong)(uint)ExtraBulletsForEnemies);
        Mix(ref h, (ulong)(uint)ExtraGoldPerDeadEnemy);
        Mix(ref h, (ulong)ScoreGold);
        Mix(ref h, (ulong)_memberCount[0]);
        Mix(ref h, (ulong)_memberCount[1]);
        for (var i = 0; i < _count; i++)
        {
            ref var f = ref _figures[i];
            Mix(ref h, BitConverter.SingleToUInt32Bits(f.X));
            Mix(ref h, BitConverter.SingleToUInt32Bits(f.Z));
            Mix(ref h, (uint)f.CurrentHealth);
            Mix(ref h, (uint)f.Attack);
            Mix(ref h, (uint)f.Defense);
            Mix(ref h, (uint)f.Target);
            Mix(ref h, (uint)f.Iterations);
            Mix(ref h, (uint)f.CurrentBullets);
            Mix(ref h, BitConverter.SingleToUInt32Bits(f.CurrentAttackSpeed));
            Mix(ref h, (f.IsAlive ? 1u : 0) | (f.Shown ? 2u : 0) | (f.Destroyed ? 4u : 0) | (f.Paralyzed ? 8u : 0) | (f.IsRangedUnit ? 16u : 0));
        }
        return h;
    }

    private static void Mix(ref ulong h, ulong value)
    {
        for (var b = 0; b < 8; b++)
        {
            h ^= (value >> (8 * b)) & 0xFF;
            h *= 1099511628211UL;
        }
    }

    private static TroopRule RuleOf(string? type) => type switch
    {
        "Battle owl" => TroopRule.BattleOwl,
        "Lancer" => TroopRule.Lancer,
        "Dryad" => TroopRule.Dryad,
        "Death knight" => TroopRule.DeathKnight,
        "Crossbowman" => TroopRule.Crossbowman,
        "Lich" => TroopRule.Lich,
        "Crusader" => TroopRule.Crusader,
        "Longbowman" => TroopRule.Longbowman,
        "Spearman" => TroopRule.Spearman,
        "Death rider" => TroopRule.DeathRider,
        "Warlock" => TroopRule.Warlock,
        "Knome" => TroopRule.Knome,
        "Druid" => TroopRule.Druid,
        "Demon hunter" => TroopRule.DemonHunter,
        "Slave" => TroopRule.Slave,
        "Dwarf miner" => TroopRule.DwarfMiner,
        "Treeant" => TroopRule.Treeant,
        "Rock golem" => TroopRule.RockGolem,
        "Gargolye" => TroopRule.Gargolye,
        "Hog rider" => TroopRule.HogRider,
        "Bandwagon" => TroopRule.Bandwagon,
        "Griffin" => TroopRule.Griffin,
        "Priest" => TroopRule.Priest,
        "Steam machine" => TroopRule.SteamMachine,
        _ => TroopRule.None,
    };

    private static TargetingStrategy StrategyOf(string? strategy) => strategy switch
    {
        "Random" => TargetingStrategy.Random,
        "Nearest" => TargetingStrategy.Nearest,
        "Weakest" => TargetingStrategy.Weakest,
        "Farthest" => TargetingStrategy.Farthest,
        "Self" => TargetingStrategy.Self,
        "All" => TargetingStrategy.All,
        _ => TargetingStrategy.None,
    };

    private static TargetSide SideOf(string? targetType) =>
        targetType is null ? TargetSide.Neither
        : targetType.Contains("Friend", StringComparison.Ordinal) ? TargetSide.Friend
        : targetType.Contains("Enemy", StringComparison.Ordinal) ? TargetSide.Enemy
        : TargetSide.Neither;

    private static TargetPreference PreferenceOf(string? targetType)
    {
        if (string.IsNullOrEmpty(targetType) || targetType.StartsWith("Any", StringComparison.Ordinal)) return TargetPreference.None;
        if (targetType.StartsWith("Ranged", StringComparison.Ordinal)) return TargetPreference.Ranged;
        if (targetType.StartsWith("Magic", StringComparison.Ordinal)) return TargetPreference.Magic;
        if (targetType.StartsWith("Melee", StringComparison.Ordinal)) return TargetPreference.Melee;
        return TargetPreference.Unmatched;
    }
}
