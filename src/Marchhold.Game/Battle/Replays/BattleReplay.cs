using System.Globalization;
using Marchhold.Game.State;

namespace Marchhold.Game.Battle.Replays;

/// <summary>A figure of a replay: where and how it stood when the battle was laid out.</summary>
/// <param name="TimerOffset">When its timers start, in seconds; negative: drawn from the battle's generator.</param>
public sealed record ReplayFigure(string Type, int Level, int Id, float X, float Z, float TimerOffset, bool OtherPlayer = false);

/// <summary>How the recorded battle ended, and the hash of its state after the step that ended it.</summary>
public sealed record ReplayResult(string Winner, string Reason, double Seconds, long Steps, string Hash);

/// <summary>
/// One battle, fully given: both armies as placed, the equipment that raised each side, the seed and the step the
/// fight started at, under a version of the battle rules. Played again under the same rules it is the same battle to
/// the last step; under other rules it would be another battle, and <see cref="IsCurrentRules"/> says so.
/// </summary>
public sealed record BattleReplay
{
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;
    public required string SimulationVersion { get; init; }
    public string? RecordedAt { get; init; }
    public required string Mode { get; init; }
    /// <summary>The level the battle was fought at (the training level in training).</summary>
    public int Level { get; init; }
    public bool Training { get; init; }
    public bool AgainstOtherPlayer { get; init; }
    public int Seed { get; init; }
    public long StartStep { get; init; }
    public EquipmentLevels PlayerEquipment { get; init; }
    /// <summary>Another player's equipment, when their army was fought with their record; null otherwise.</summary>
    public EquipmentLevels? EnemyEquipment { get; init; }
    public required IReadOnlyList<ReplayFigure> PlayerArmy { get; init; }
    public required IReadOnlyList<ReplayFigure> EnemyArmy { get; init; }
    public ReplayResult? Result { get; init; }

    public bool IsCurrentRules => SimulationVersion == BattleRulesVersion.Current;

    /// <summary>Records a battle that has been laid out from <paramref name="request"/> (and may have been fought).</summary>
    public static BattleReplay Capture(BattleRequest request, BattleSimulation simulation, DateTime recordedAtUtc)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(simulation);
        var player = new List<ReplayFigure>();
        var enemy = new List<ReplayFigure>();
        foreach (var p in simulation.Placements)
        {
            var figure = new ReplayFigure(p.Type, p.Level, p.Id, p.X, p.Z, p.TimerOffset < 0 ? -1 : p.TimerOffset, p.IsOtherPlayer);
            (p.Side == BattleSide.Player ? player : enemy).Add(figure);
        }
        return new BattleReplay
        {
            SimulationVersion = BattleRulesVersion.Current,
            RecordedAt = recordedAtUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            Mode = request.Mode,
            Level = request.LevelToTest > 0 ? request.LevelToTest : BattleModes.GetCurrentLevel(request.Mode, request.GameData),
            Training = request.LevelToTest > 0,
            AgainstOtherPlayer = request.EnemyArmy is not null,
            Seed = simulation.Seed,
            StartStep = simulation.StartStep,
            PlayerEquipment = EquipmentLevels.From(request.GameData),
            EnemyEquipment = request.EnemyArmy is not null && request.EnemyData is { } opponent ? EquipmentLevels.From(opponent) : null,
            PlayerArmy = player,
            EnemyArmy = enemy,
            Result = ResultOf(simulation),
        };
    }

    /// <summary>The outcome of a finished battle as a replay keeps it; null while it goes on.</summary>
    public static ReplayResult? ResultOf(BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        if (simulation.Outcome is not { } o) return null;
        return new ReplayResult(o.PlayerWon ? "Player" : "Enemy", ReasonName(o.Reason), Math.Round(o.Seconds, 2), simulation.Steps,
            HashText(simulation.StateHash()));
    }

    /// <summary>A state hash as replays and tools show it: 16 hexadecimal digits.</summary>
    public static string HashText(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    public static string ReasonName(BattleEndReason reason) => reason switch
    {
        BattleEndReason.SideGone => "sideGone",
        BattleEndReason.TimeLimit => "timeLimit",
        _ => "noProgress",
    };

    /// <summary>The battle laid out again, ready for its fight to start at <see cref="StartStep"/>.</summary>
    public BattleSimulation Build()
    {
        var gameData = new GameData();
        PlayerEquipment.ApplyTo(gameData);
        PlayerData? opponent = null;
        if (EnemyEquipment is { } levels)
        {
            opponent = new PlayerData();
            levels.ApplyTo(opponent);
        }
        var simulation = BattleDeployment.NewSimulation(gameData, opponent, Seed);
        foreach (var f in PlayerArmy) simulation.AddFigure(BattleSide.Player, f.Type, f.Level, f.Id, f.X, f.Z, f.TimerOffset);
        foreach (var f in EnemyArmy) simulation.AddFigure(BattleSide.Enemy, f.Type, f.Level, f.Id, f.X, f.Z, f.TimerOffset, f.OtherPlayer);
        return BattleDeployment.Ready(simulation);
    }

    /// <summary>Steps a laid-out battle up to the recorded start and starts the fight there.</summary>
    public void StartOn(BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        while (simulation.Steps < StartStep) simulation.Advance();
        simulation.StartCombat();
    }

    /// <summary>Plays the battle again, headless, to its end.</summary>
    public BattleSimulation PlayToEnd()
    {
        var simulation = Build();
        StartOn(simulation);
        simulation.RunToEnd();
        return simulation;
    }
}
