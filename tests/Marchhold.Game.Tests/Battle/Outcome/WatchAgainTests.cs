/*
 * Fights a whole enemy kingdom battle through the game host, then checks the result panel: its
 * damage chart, the replay started from it and the gold paid on leaving it. Both tests begin with
 * FightToTheResult, which fills _battle and _flow and returns the panel that came up; Counters
 * reads those fields, so it can't be used earlier. xUnit makes a new instance for each test, so no
 * battle or save is shared between them.
 */
using System.Text.Json.Nodes;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Outcome;
using Marchhold.Game.Battle.Replays;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle.Outcome;

public sealed class WatchAgainTests : IDisposable
{
    private readonly TestGame _game = new();
    /// <summary>
    /// Null until the scene callback in FightToTheResult runs, which happens before StartButton is
    /// pressed.
    /// </summary>
    private CombatEnemyKingdomController _battle = null!;
    private BattleResultFlow _flow = null!;

    public void Dispose() => _game.Dispose();

    /// <summary>An army of many types against a generated one, fought on the screen until its result panel shows.</summary>
    private Widget FightToTheResult()
    {
        var army = new ArmyData(ArmyData.DefaultName, 0) { Troops = BenchArmies.Mixed(4) };
        _game.Context.SaveSystem.SaveArmy(army);
        var data = _game.Context.SaveSystem.LoadGameData();
        data.LevelEnemies = 30;
        _game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        GameScenes.RegisterAll(_game.Context);
        _game.Engine.Scenes.Replace(ScreenNames.Combat(BattleModes.EnemyKingdom), scene =>
        {
            _battle = CombatEnemyKingdomController.Open(_game.Context, scene, BattleModes.EnemyKingdom, 5);
            _flow = BattleResultFlow.Attach(_game.Context, scene, _battle);
        });
        _game.Engine.Scenes.Load(ScreenNames.Combat(BattleModes.EnemyKingdom));
        var host = _game.Host;
        host.RunFrames(1);
        host.Press("StartButton");
        // Gives the fight at most 60 × 200 = 12,000 frames, so a battle that never ends fails at
        // the assert below instead of hanging.
        for (var i = 0; i < 60 * 200 && !Shown(); i++) host.RunFrames(1);
        Assert.True(Shown());
        return _flow.IsVictory ? _flow.Panels.VictoryScreen : _flow.Panels.DefeatScreen;
    }

    /// <summary>The bar's two counts and the five score counters, as the player reads them.</summary>
    private string Counters() => string.Join(" ", new[] { _battle.Layout.FriendPower, _battle.Layout.EnemyPower }.Concat(_battle.Layout.ScoreTexts).Select(l => l.Text));

    /// <summary>
    /// Both panels must exist in the scene while hidden, as Find's result is used without a null
    /// check.
    /// </summary>
    private bool Shown() => _game.Host.Find("VictoryPanel")!.Visible || _game.Host.Find("DefeatPanel")!.Visible;

    [Fact]
    public void The_result_charts_the_players_types_by_damage_and_watching_again_replays_the_battle_and_still_pays_it()
    {
        var panel = FightToTheResult();
        var chart = (_flow.IsVictory ? _flow.Panels.VictoryChart : _flow.Panels.DefeatChart).Shown.ToList();
        // The filters come before Take, so enemy types and types that dealt nothing can't use up a
        // row.
        var expected = ContributionTable.ByType(_battle.Simulation).Where(r => r.Side == BattleSide.Player && r.DamageDealt > 0).Take(ContributionChart.Rows).ToList();
        Assert.Equal(ContributionChart.Rows, chart.Count);
        Assert.Equal(expected.Select(r => r.Type), chart.Select(c => c.Type));
        Assert.Equal(1f, chart[0].Bar);
        Assert.Equal(chart.Select(c => c.Bar).OrderByDescending(b => b), chart.Select(c => c.Bar));

        var gold = _battle.Simulation.ScoreGold;
        // Read before the replay starts, so that the comparisons below are with the fought battle.
        // Result is the outcome stored in the file, not a task's.
        var recorded = ReplayJson.ReadFile(_battle.ReplayPath!).Result;
        _game.Host.Press(ResultPanels.WatchAgainName);
        Assert.False(panel.Visible);
        Assert.True(_battle.Watching);
        _game.Host.Press("DoubleSpeedBtn"); // any speed
        for (var i = 0; i < 60 * 200 && !panel.Visible; i++) _game.Host.RunFrames(1);
        Assert.True(panel.Visible, "the result comes back once the replay is over");
        // the same battle again: the same end, the same moment, the same survivors
        Assert.Equal(_battle.Simulation.Outcome, _battle.Replay!.Outcome);
        Assert.Equal(recorded!.Winner, _battle.Replay.Outcome!.Value.PlayerWon ? "Player" : "Enemy");
        Assert.Equal(_battle.Simulation.Survivors(BattleSide.Player), _battle.Replay.Survivors(BattleSide.Player));

        // Taken after the replay, so the difference is exactly what the Next button pays: the
        // fought battle's gold, once.
        var before = _game.Context.SaveSystem.LoadGameData().Gold;
        _game.Host.Press(_flow.IsVictory ? "VictoryNext" : "DefeatNext");
        Assert.Equal(before + gold, _game.Context.SaveSystem.LoadGameData().Gold);
    }

    [Fact]
    public void Leaving_a_replay_brings_the_result_back_and_a_replay_of_other_rules_is_not_shown()
    {
        var panel = FightToTheResult();
        var counters = Counters();
        _game.Host.Press(ResultPanels.WatchAgainName);
        _game.Host.RunFrames(30);
        // Shows that the replay really drives the counters; without this the equality after
        // leaving would prove nothing.
        Assert.NotEqual(counters, Counters());
        _game.Host.Press("ExitButton");
        Assert.True(panel.Visible);
        Assert.False(_battle.Watching);
        _game.Host.RunFrames(2);
        Assert.Equal(counters, Counters()); // the bar and the spoils are the fought battle's again, as on the panel

        var json = JsonNode.Parse(File.ReadAllText(_battle.ReplayPath!))!;
        // The file changes after it has been watched once, so the second press must judge it as it
        // now stands on disk.
        json["simulationVersion"] = "older";
        File.WriteAllText(_battle.ReplayPath!, json.ToJsonString());
        _game.Host.Press(ResultPanels.WatchAgainName);
        Assert.True(panel.Visible);
        Assert.Equal(CombatEnemyKingdomController.ReplayOtherRules, ((Label)panel.Find(ResultPanels.ReplayNoteName)!).Text);
    }
}
