using BenchmarkDotNet.Attributes;
using Marchhold.Backend;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Online;
using Marchhold.Game.State;

namespace Marchhold.Bench;

/// <summary>
/// The server's re-run of a reported tournament battle: 81 mixed troops against another player's save of 81, decoded,
/// laid out, played from its fixed start to its end. The target is under 30 ms a battle.
/// </summary>
[MemoryDiagnoser]
public class TournamentJudgeBench
{
    private readonly GameTournamentJudge _judge = new();
    private TournamentArmy _player = null!;
    private byte[] _opponent = [];

    [Params(1, 2, 3)]
    public int Seed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _player = TournamentBattle.ArmyOf(new GameData(), BenchArmies.Mixed(3), new MemoryLog());
        var save = new AllData(new PlayerData());
        var army = new ArmyData(ArmyData.DefaultName, 0);
        foreach (var (_, troop) in BenchArmies.Mixed(3)) army.AddTroop(troop);
        save.ArmyDatas[0] = army;
        _opponent = SaveWriter.Write(save);
    }

    [Benchmark]
    public bool Judge() => _judge.Judge(_player, _opponent, Seed, TournamentScripts.StartStep).PlayerWon;
}
