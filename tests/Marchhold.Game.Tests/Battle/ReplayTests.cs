/*
 * Checks that a recorded battle plays again to the same result, that bad files are refused with a
 * message naming the cause, and that the store drops its oldest files. The path runs from
 * BattleReplay.Capture through ReplayJson.Write and Read to PlayToEnd, and BattleReplay.ResultOf
 * turns the finished simulation into the result to compare. FightOnScreen gets its recording from
 * the real battle screen, while the other tests build requests, simulations or JSON text directly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Marchhold.Engine.Core;
using Marchhold.Game.Battle;
using Marchhold.Game.Battle.Replays;
using Marchhold.Game.State;

namespace Marchhold.Game.Tests.Battle;

public class ReplayTests
{
    /// <summary>
    /// A fixed moment, so that captures and stored files don't depend on when the tests run.
    /// </summary>
    private static readonly DateTime At = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A battle fought on the screen: frames before the start, a change of speed during the fight.</summary>
    private static (CombatEnemyKingdomController Battle, string Replay) FightOnScreen(TestGame game)
    {
        CombatEnemyKingdomController? battle = null;
        var army = new ArmyData(ArmyData.DefaultName, 0) { Troops = BenchArmies.Mixed(6) };
        game.Context.SaveSystem.SaveArmy(army);
        var data = game.Context.SaveSystem.LoadGameData();
        // Raised and saved before the scene opens, so the battle has equipment whose loss from the
        // replay would be noticed.
        data.LevelMagic = 25;
        data.SwordsLevel = 6;
        game.Context.SaveSystem.SavePlayer(new PlayerData(data));
        game.Engine.Scenes.Replace("CombatForestScene", s => battle = CombatEnemyKingdomController.Open(game.Context, s, BattleModes.Forest, 77));
        game.Engine.Scenes.Load("CombatForestScene");
        game.Host.RunFrames(37); // the figures' timers tick before the fight starts
        game.Host.Press("StartButton");
        game.Host.RunFrames(30);
        game.Host.Press("DoubleSpeedBtn");
        // Stops at the first frame with an outcome, or after 12,000; the few frames after it leave
        // the screen time to record the replay before its path is read.
        for (var i = 0; i < 60 * 200 && battle!.Simulation.Outcome is null; i++) game.Host.RunFrames(1);
        game.Host.RunFrames(5);
        Assert.NotNull(battle!.ReplayPath);
        return (battle, battle.ReplayPath!);
    }

    [Fact]
    public void A_battle_on_the_screen_replays_to_its_recorded_outcome_and_hash_and_an_edited_troop_changes_it()
    {
        using var game = new TestGame();
        var (battle, path) = FightOnScreen(game);
        var replay = ReplayJson.ReadFile(path);
        Assert.True(replay.IsCurrentRules);
        // The 37 frames run before StartButton must be in the recording: the timers had already
        // moved, and a replay begun at step 0 would strike at other moments.
        Assert.True(replay.StartStep > 0);
        Assert.Equal((81, 25, 6), (replay.PlayerArmy.Count, replay.EnemyArmy.Count, replay.PlayerEquipment.SwordsLevel));

        var again = replay.PlayToEnd();
        // The hash covers the course of the fight as well as its end, so this is stricter than the
        // outcome check that follows.
        Assert.Equal(replay.Result, BattleReplay.ResultOf(again));
        Assert.Equal(battle.Simulation.Outcome, again.Outcome);

        var json = JsonNode.Parse(File.ReadAllText(path))!;
        // Index 40 lies inside the 81 figures. The edited file is still well formed, so Read takes
        // it and the change shows only in the hash of the battle it plays.
        json["playerArmy"]![40]!["level"] = 9;
        var edited = ReplayJson.Read(Encoding.UTF8.GetBytes(json.ToJsonString()));
        Assert.NotEqual(replay.Result!.Hash, BattleReplay.ResultOf(edited.PlayToEnd())!.Hash);
    }

    [Fact]
    public void A_battle_against_another_players_army_replays_with_their_equipment()
    {
        var opponent = new PlayerData { ArmorLevel = 9, OffensiveSpellsLevel = 7 };
        var request = new BattleRequest
        {
            Mode = BattleModes.Bandits, GameData = new GameData { HorsesLevel = 5 }, PlayerTroops = BenchArmies.Mixed(3),
            EnemyArmy = new ArmyData("Rex", 0) { Troops = BenchArmies.Mixed(3) }, EnemyData = opponent, Seed = 3,
        };
        var simulation = BattleDeployment.Create(request, new MemoryLog());
        simulation.StartCombat();
        simulation.RunToEnd();
        // Goes through JSON bytes and back rather than using the captured object, so a field lost
        // in writing or reading would change the replayed battle.
        var replay = ReplayJson.Read(Encoding.UTF8.GetBytes(ReplayJson.Write(BattleReplay.Capture(request, simulation, At))));
        Assert.Equal(9, replay.EnemyEquipment!.Value.ArmorLevel);
        Assert.Equal(replay.Result, BattleReplay.ResultOf(replay.PlayToEnd()));

        // the opponent's equipment is part of the battle: without it the same armies fight another battle
        var bare = replay with { EnemyEquipment = null };
        // The with expression copies the record, so replay keeps the equipment and its stored hash
        // for this comparison.
        Assert.NotEqual(replay.Result!.Hash, BattleReplay.ResultOf(bare.PlayToEnd())!.Hash);
    }

    [Fact]
    public void The_data_folder_keeps_the_last_twenty_replays()
    {
        using var folder = new TempFolder();
        var store = new ReplayStore(folder.Path, new MemoryLog());
        var simulation = BenchArmies.FullBattle(1);
        var replay = BattleReplay.Capture(new BattleRequest { Mode = BattleModes.Forest, GameData = new GameData(), PlayerTroops = BenchArmies.Mixed(3) }, simulation, At);
        var written = new List<string>();
        // Whole-number division gives the offsets 0, 0, 1, 1, 2 and so on, so pairs of replays
        // share a second. Their files must still get different names and keep the order they were
        // written in.
        for (var i = 0; i < ReplayStore.Kept + 3; i++) written.Add(store.Write(replay, At.AddSeconds(i / 2))!);
        // List gives the oldest first; the three written beyond the limit have pushed out the
        // first three.
        Assert.Equal(written.Skip(3), store.List());
        Assert.All(written.Take(3), p => Assert.False(File.Exists(p)));
    }

    /// <summary>
    /// Each row pairs a file's text with a piece of the message it must cause. Apart from the first
    /// two, the rows are complete JSON objects with a single fault, so the message shows which
    /// check refused them.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "not a replay" },
        { "null", "null" },
        { """{"format": 2, "simulationVersion": "x", "mode": "Forest", "playerArmy": [], "enemyArmy": []}""", "format 2" },
        { """{"format": 1, "simulationVersion": "x", "mode": "Forest", "enemyArmy": []}""", "not a replay" },
        { """{"format": 1, "simulationVersion": "x", "mode": "Forest", "playerArmy": [{"type": "Grunt", "level": 1, "id": 0, "x": 1e30, "z": 1050, "timerOffset": -1}], "enemyArmy": []}""", "off the battlefield" },
        { """{"format": 1, "simulationVersion": "x", "mode": "Forest", "playerArmy": [{"type": "", "level": 1, "id": 0, "x": 500, "z": 1050, "timerOffset": -1}], "enemyArmy": []}""", "no troop type" },
        { """{"format": 1, "simulationVersion": "x", "mode": "Forest", "startStep": -5, "playerArmy": [], "enemyArmy": []}""", "start step" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_a_clear_error(string text, string message)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayJson.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Too_many_figures_are_refused_before_anything_is_laid_out()
    {
        // One figure over the limit, each with the fields of an ordinary one, so that the count is
        // what gets refused.
        var figures = string.Join(",", Enumerable.Repeat("""{"type": "Grunt", "level": 1, "id": 0, "x": 500, "z": 1050, "timerOffset": -1}""", ReplayJson.MaxFiguresPerSide + 1));
        var text = """{"format": 1, "simulationVersion": "x", "mode": "Forest", "enemyArmy": [], "playerArmy": [""" + figures + "]}";
        var e = Assert.Throws<ReplayFormatException>(() => ReplayJson.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains("more than", e.Message, StringComparison.Ordinal);
    }
}
