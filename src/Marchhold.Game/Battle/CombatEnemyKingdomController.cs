using System.Globalization;
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Battle;

/// <summary>
/// The battle screen ("Combat" + mode + "Scene", and "Train" + mode + "Scene" for training): places both armies,
/// shows the level and the counters, starts and stops the fight, sets its speed and leaves. The fight itself is the
/// <see cref="BattleSimulation"/>, stepped by the engine's fixed step so the speed controls scale it.
/// </summary>
public sealed partial class CombatEnemyKingdomController : IScreenController, IHasBackAction
{
    public const float IterationForFriendsDuration = BattleTiming.PassPeriod;
    public const float IterationForEnemiesDuration = BattleTiming.PassPeriod;

    private readonly GameContext _context;
    private readonly Scene _scene;
    private TimerHandle? _sliderTimer;
    private SoundController? _sound;
    private bool _ended;

    public CombatEnemyKingdomController(GameContext context, Scene scene, CombatLayout layout, string typeOfCombat)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Layout = layout ?? throw new ArgumentNullException(nameof(layout));
        TypeOfCombat = typeOfCombat;
        Seed = (int)(context.Clock.UtcNow.Ticks & 0x7FFFFFFF);
    }

    public Scene Scene => _scene;

    public string TypeOfCombat { get; }
    public GameData GameData { get; private set; } = new();
    public int LevelToTest { get; private set; }
    public int RemainingExpeditionBattles { get; private set; }
    public bool CombatOtherPlayer { get; private set; }
    public int CurrentCombatLevel { get; private set; }
    public float TimeMultiplier { get; private set; } = 1;
    public Dictionary<int, Troop> AllPlayerTroops { get; private set; } = [];
    public BattleSimulation Simulation { get; private set; } = null!;
    public BattlefieldView View { get; private set; } = null!;
    public CombatLayout Layout { get; }

    /// <summary>What the battle was laid out from.</summary>
    public BattleRequest Request { get; private set; } = null!;

    /// <summary>The replay of this battle, written to the data folder once the fight is over (null before, or when
    /// it could not be written).</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Seeds the battle's draws; the game takes a fresh one per battle (battles are not repeatable).</summary>
    public int Seed { get; set; }

    /// <summary>
    /// The end of the battle with its winner, raised once from <see cref="FactionWins"/>: the outcome, the rewards and
    /// the result panels hang here.
    /// </summary>
    public event Action<BattleOutcome>? BattleEnded;

    public bool CurrentlyFighting() => Simulation.CurrentlyFighting;

    /// <summary>Opens a battle screen of the mode on a scene being built, with a fixed seed (tests, tools).</summary>
    public static CombatEnemyKingdomController Open(GameContext context, Scene scene, string typeOfCombat, int seed) =>
        Screen.Open(context, scene, CombatLayout.Build, (c, s, l) => new CombatEnemyKingdomController(c, s, l, typeOfCombat) { Seed = seed });

    /// <summary>The screen's opening sequence.</summary>
    public void Open()
    {
        InitVariables();
        LoadGameData();
        LoadArmy();
        ChangeTimeSpeed(1, false);
        LoadLevel(TypeOfCombat);
        UpdateSlider();
    }

    /// <summary>The back key asks before leaving; once the fight is over the result panels answer for it.</summary>
    public void Back()
    {
        if (Watching) StopWatching();
        else if (!_ended) ShowConfirmExitScreen();
    }

    public void InitVariables()
    {
        _sound = SoundController.AddTo(_scene, _context);
        var prefs = _context.Prefs;
        LevelToTest = prefs.GetInt(PrefStore.TrainingLevel, 0);
        RemainingExpeditionBattles = prefs.GetInt(PrefStore.RemainingExpeditionBattles, 0);
        CombatOtherPlayer = _context.SaveSystem.LoadEnemyArmy() is not null;
    }

    public void LoadGameData() => GameData = _context.SaveSystem.LoadGameData();

    /// <summary>The army of slot 0; an empty or missing one is replaced by the starting army, saved at once.</summary>
    public void LoadArmy()
    {
        var army = _context.SaveSystem.LoadArmy(0);
        if (army is null || army.Troops is not { Count: > 0 })
        {
            GenerateInitialTroops();
            SaveArmy();
        }
        else
        {
            AllPlayerTroops = army.Troops;
        }
    }

    public void GenerateInitialTroops() => AllPlayerTroops = ArmyData.StartingArmy().Troops;

    public void SaveArmy()
    {
        var army = new ArmyData(ArmyData.DefaultName, 0) { Troops = new Dictionary<int, Troop>(AllPlayerTroops.Count) };
        foreach (var (key, troop) in AllPlayerTroops) army.Troops[key] = new Troop(troop);
        _context.SaveSystem.SaveArmy(army);
    }

    public int GetCurrentLevel() => BattleModes.GetCurrentLevel(TypeOfCombat, GameData);

    public void LoadLevel(string type)
    {
        CurrentCombatLevel = GetCurrentLevel();
        var enemyArmy = _context.SaveSystem.LoadEnemyArmy();
        // a tournament battle is fought with the server's seed, from the step the server plays it from
        TournamentBattle = enemyArmy is null ? null : _context.SaveSystem.LoadEnemyBattle();
        if (TournamentBattle is { } ticket) Seed = ticket.Seed;
        Request = new BattleRequest
        {
            Mode = type, GameData = GameData, PlayerTroops = AllPlayerTroops, EnemyArmy = enemyArmy,
            EnemyData = _context.SaveSystem.LoadEnemyData(), LevelToTest = LevelToTest, Seed = Seed,
        };
        Simulation = BattleDeployment.Create(Request, _context.Log);
        Simulation.FactionWins += FactionWins;

        BuildBattlefield(type);
        ShowLevel();
        ShowLevelNumber();
        ShowScoreDisplay();
        if (RemainingExpeditionBattles > 0) DelayedStartCombat(1.5f);
        if (TournamentBattle is not null) Layout.LevelButtons.Hide();
    }

    private void BuildBattlefield(string type)
    {
        _scene.Background = BattlefieldTerrain.Sky(type);
        BattlefieldTerrain.Build(_scene, type);
        ShowArmies(Simulation);
        FrameCamera();
    }

    /// <summary>The figures of a battle on the field, its view and the step that drives it.</summary>
    private void ShowArmies(BattleSimulation simulation)
    {
        _onScreen = simulation;
        var playerParent = _scene.Add(new Node("PlayerTroops"));
        var enemyParent = _scene.Add(new Node("EnemyTroops"));
        var driver = _scene.Add(new Node("Battle"));
        View = driver.AddBehaviour(new BattlefieldView(_context, simulation));
        simulation.Observer = View;
        View.BuildFigures(playerParent, enemyParent);
        driver.AddBehaviour(new BattleStepper(this, simulation));
        _overlay = Layout.OverlayLayer.Add(new BattleOverlay(View, _scene.Camera)).Stretch();
        _armies = [playerParent, enemyParent, driver];
    }

    private BattleSimulation? _onScreen;
    private Widget? _overlay;
    private Node[] _armies = [];

    /// <summary>The battle the field shows: the one fought, or its replay.</summary>
    private BattleSimulation OnScreen => _onScreen ?? Simulation;

    /// <summary>The battle the bar and the counters tell of: the replay while it plays, else the one fought, whose
    /// result the panel shows (a replay left half-way would leave them at its own figures).</summary>
    private BattleSimulation Counted => Watching ? OnScreen : Simulation;

    /// <summary>
    /// Looks over the player's ranks at both armies, near enough for small ones and far enough that the largest is
    /// seen whole between the bars and the buttons; again whenever the window changes size.
    /// </summary>
    private void FrameCamera()
    {
        var figures = OnScreen.Figures;
        var feet = new List<Vector2>(figures.Length);
        foreach (var f in figures) feet.Add(new Vector2(f.X, f.Z));
        // an empty field still looks at where the armies would stand
        if (feet.Count == 0) feet.AddRange([new(500, 1050), new(508, 1070)]);
        var camera = _scene.Camera;
        camera.FieldOfView = 50f;
        _framedFor = (_context.Engine.ScreenWidth, _context.Engine.ScreenHeight);
        BattleCameraFraming.Frame(camera, feet, _framedFor.Width, _framedFor.Height);
    }

    private (int Width, int Height) _framedFor;

    /// <summary>A window made larger or smaller is framed anew.</summary>
    private void KeepFramed()
    {
        if (_framedFor != (_context.Engine.ScreenWidth, _context.Engine.ScreenHeight)) FrameCamera();
    }

    /// <summary>The pre-battle controls show, the in-battle ones hide.</summary>
    public void ShowLevel()
    {
        Layout.UtilButtons.Hide();
        Layout.LevelButtons.Show();
    }

    public void ShowLevelNumber()
    {
        if (CombatOtherPlayer)
        {
            // both names come from players: escaped, so a tag in a name shows as typed and styles nothing
            var mine = _context.Prefs.GetString(PrefStore.DisplayName, "");
            // a player without a nick name is still one side of the fight, not an empty space before "vs"
            var player = string.IsNullOrWhiteSpace(mine) ? "You" : RichText.Escape(mine);
            Layout.LevelText.Text = player + " vs " + RichText.Escape(_context.SaveSystem.GetEnemyName());
            return;
        }
        if (!BattleModes.IsMode(TypeOfCombat)) return;
        var level = LevelToTest != 0 ? LevelToTest : GetCurrentLevel();
        var text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        // an expedition's five battles: which one this is (the count left was taken as the battle opened)
        if (RemainingExpeditionBattles is > 0 and <= Town.AdventureSelectionController.ExpeditionBattles)
        {
            var battle = Town.AdventureSelectionController.ExpeditionBattles - RemainingExpeditionBattles + 1;
            text += string.Create(CultureInfo.InvariantCulture, $" · expedition battle {battle} of {Town.AdventureSelectionController.ExpeditionBattles}");
        }
        Layout.LevelText.Text = text;
    }

    public void ShowScoreDisplay()
    {
        Layout.ScoreDisplay.Show();
        // a battle against another player or a training battle earns nothing
        var scores = CombatOtherPlayer || LevelToTest > 0 ? [] : BattleModes.Find(TypeOfCombat)?.Scores;
        if (scores is null) return;
        for (var i = 0; i < Layout.ScoreCounters.Length; i++) Layout.ScoreCounters[i].Visible = Array.IndexOf(scores, (BattleScore)i) >= 0;
        Layout.PlaceCounters();
    }

    /// <summary>Figures on each side (the dead until a pass removes them) and the bar friends / all.</summary>
    public void UpdateSlider()
    {
        var friends = Counted.MemberCount(BattleSide.Player);
        var enemies = Counted.MemberCount(BattleSide.Enemy);
        Layout.FriendPower.Text = friends.ToString(CultureInfo.InvariantCulture);
        Layout.EnemyPower.Text = enemies.ToString(CultureInfo.InvariantCulture);
        // two empty sides would make 0 / 0: the bar stands even
        Layout.Slider.Value = friends + enemies == 0 ? 0.5f : friends / (float)(friends + enemies);
    }

    /// <summary>Refreshes the five counters from the battle's score.</summary>
    public void UpdateScoreTexts()
    {
        var shown = Counted;
        long[] scores = [shown.ScoreGold, shown.ScoreFood, shown.ScoreWood, shown.ScoreIron, shown.ScoreCrystals];
        for (var i = 0; i < scores.Length; i++)
        {
            var text = scores[i].ToString(CultureInfo.InvariantCulture);
            if (Layout.ScoreTexts[i].Text != text) Layout.ScoreTexts[i].Text = text;
        }
    }

    public void StartCombat()
    {
        if (Simulation.Started) return;
        // the opponent's record goes with the army, so an old one never meets a later army; this battle already holds it
        _context.SaveSystem.ClearOpponent();
        Layout.LevelButtons.Hide();
        Layout.UtilButtons.Show();
        UpdateSlider();
        _sliderTimer = _scene.Timers.Repeat(BattleTiming.SliderPeriod, BattleTiming.SliderPeriod, UpdateSlider);

        var speed = BattleRunner.ValidPreferredSpeed(_context.Prefs.GetFloat(PrefStore.PreferredSpeed, 1));
        ChangeTimeSpeed(speed, true);
        Simulation.StartCombat();
        if (_context.Prefs.GetInt(PrefStore.FanfareOn, 1) == 1) _sound?.PlaySound(Sfx.Fanfare);
        _sound?.PlayMusic(BattleModes.Find(TypeOfCombat)?.Music ?? Tracks.Battle);
        if (CombatOtherPlayer) CountTournamentBattle();
    }

    // One daily tournament battle is used up; text that is not a number is left alone, and the count never goes below 0.
    private void CountTournamentBattle()
    {
        const string key = "remainingDailyTournamentBattles";
        if (!GameData.OtherParameters.TryGetValue(key, out var text) || string.IsNullOrEmpty(text)) return;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var left))
        {
            _context.Log.Error("Battle: remainingDailyTournamentBattles is not a number: \"" + text + "\"");
            return;
        }
        GameData.OtherParameters[key] = Math.Max(0, left - 1).ToString(CultureInfo.InvariantCulture);
        _context.SaveSystem.SavePlayer(new PlayerData(GameData));
    }

    /// <summary>The tournament battle being fought, handed out by the server; null for any other battle.</summary>
    public Backend.TournamentBattleTicket? TournamentBattle { get; private set; }

    /// <summary>The report of the fought tournament battle: the player's side, the winner and the final state.</summary>
    public Backend.TournamentBattleReport? TournamentReport() => TournamentBattle is { } ticket && Simulation.Outcome is not null
        ? Online.TournamentBattle.ReportOf(ticket, Online.TournamentBattle.ArmyOf(GameData, AllPlayerTroops, _context.Log), Simulation)
        : null;

    public void DelayedStartCombat(float delay)
    {
        Layout.LevelButtons.Hide();
        _scene.Timers.After(delay, StartCombat);
    }

    public void StopCombat() => Simulation.StopCombat();

    /// <summary>
    /// Plays the level again. Once a battle against another player has started its opponent is spent (the hand-over
    /// is cleared and a daily battle counted), so reopening would make it a generated battle: nothing happens then.
    /// </summary>
    public void RestartLevel()
    {
        if (CombatOtherPlayer && Simulation.Started)
        {
            _context.Log.Info("Battle: a started battle against another player is not restarted");
            return;
        }
        _context.SceneSwitcher.LoadScene(_scene.Name);
    }

    /// <summary>The action of the four speed controls.</summary>
    public void ChangeTimeSpeed(float multiplier) => ChangeTimeSpeed(multiplier, true);

    public void ChangeTimeSpeed(float multiplier, bool toggle)
    {
        multiplier = BattleRunner.ValidSpeed(multiplier);
        _context.Engine.Clock.TimeScale = multiplier;
        TimeMultiplier = multiplier;
        var speed = Array.IndexOf(CombatLayout.Speeds, multiplier);
        var button = speed >= 0 ? CombatLayout.Names.SpeedButtons[speed] : null;
        if (toggle && button is not null) ToggleImage(button);
    }

    public void ToggleImage(string buttonName)
    {
        var index = Array.IndexOf(CombatLayout.Names.SpeedButtons, buttonName);
        if (index < 0) return;
        for (var i = 0; i < CombatLayout.Names.SpeedButtons.Length; i++)
        {
            var chosen = i == index;
            Layout.SpeedButtons[i].Visible = !chosen;
            Layout.SpeedOnButtons[i].Visible = chosen;
        }
        // pausing is never remembered; a chosen speed is the next battle's
        if (index > 0) _context.Prefs.SetFloat(PrefStore.PreferredSpeed, CombatLayout.Speeds[index]);
    }

    public void ShowConfirmExitScreen()
    {
        // while a replay plays, leaving is leaving the replay: the battle's result still waits
        if (Watching)
        {
            StopWatching();
            return;
        }
        Layout.ConfirmExitText.Text = LeaveWarning();
        Layout.ConfirmExitScreen.Show();
        _context.Engine.Clock.TimeScale = 0;
    }

    public const string LeaveWithoutReward = "You will leave without any reward.";
    public const string LeaveTraining = "You will go back to the barracks. Training grants nothing either way.";
    public const string LeaveExpedition = "The expedition ends here: this battle and the ones still to come pay nothing.";
    public const string LeaveTournament = "The battle is still fought out and its trophies counted, but you take none of its spoils.";

    /// <summary>What leaving this battle costs: a tournament battle is counted all the same (the server plays it out
    /// with the army it was fetched for), an expedition ends, training and an ordinary battle only pay nothing.</summary>
    public string LeaveWarning() =>
        LevelToTest > 0 ? LeaveTraining
        : TournamentBattle is not null ? LeaveTournament
        : RemainingExpeditionBattles > 0 ? LeaveExpedition
        : LeaveWithoutReward;

    public void HideConfirmExitScreen()
    {
        Layout.ConfirmExitScreen.Hide();
        _context.Engine.Clock.TimeScale = TimeMultiplier;
    }

    /// <summary>Leaves without a reward: training goes back to the barracks, a tournament battle to the tournament.</summary>
    public void ExitBattle()
    {
        _context.SaveSystem.ClearOpponent();
        ChangeTimeSpeed(1, false);
        var target = LevelToTest > 0 ? ScreenNames.Barracks : CombatOtherPlayer ? ScreenNames.Tournament : ScreenNames.AdventureSelection;
        _context.Prefs.SetString(PrefStore.PreviousScene, _scene.Name);
        _context.Engine.Scenes.Load(target);
    }

    /// <summary>
    /// A side is gone, or the fight ran out of time: the battle is over. Raised once by the battle with its outcome;
    /// the outcome and rewards of the battle plug in through <see cref="BattleEnded"/>. Until the result panels
    /// exist, a banner tells how it went.
    /// </summary>
    public void FactionWins(BattleOutcome outcome)
    {
        _ended = true;
        _sliderTimer?.Cancel();
        UpdateSlider();
        UpdateScoreTexts();
        if (outcome.PlayerWon)
        {
            _sound?.PlaySound(Sfx.Victory);
            _sound?.PlayMusic(Tracks.Victory);
        }
        else
        {
            _sound?.PlayMusic(Tracks.Defeat);
        }
        if (BattleEnded is { } ended)
        {
            ended(outcome);
            return;
        }
        Layout.EndTitle.Text = outcome.PlayerWon ? "Victory!" : "Defeat";
        Layout.EndText.Text = outcome.Reason switch
        {
            BattleEndReason.TimeLimit => "The battle lasted too long.",
            BattleEndReason.NoProgress => "Neither army could hurt the other.",
            _ => outcome.PlayerWon ? "The enemy army is beaten." : "Your army has fallen.",
        };
        Layout.EndBanner.Show();
    }

    private bool _replayWritten;

    private void WriteReplay()
    {
        _replayWritten = true;
        var now = _context.Clock.UtcNow;
        ReplayPath = new Replays.ReplayStore(_context.DataDirectory, _context.Log).Write(Replays.BattleReplay.Capture(Request, Simulation, now), now);
    }

    /// <summary>Steps the battle on the engine's fixed step and refreshes the counters.</summary>
    private sealed class BattleStepper(CombatEnemyKingdomController controller, BattleSimulation simulation) : Behaviour
    {
        protected override void FixedUpdate(float fixedDeltaTime)
        {
            if (simulation == controller.Simulation && controller.TournamentBattle is not null && !simulation.Started
                && simulation.Steps >= Backend.TournamentScripts.StartStep)
                controller.StartCombat();
            simulation.Advance();
            // after the whole step that ended the fight, so the replay's final hash is that of a finished step
            if (simulation == controller.Simulation && simulation.Outcome is not null && !controller._replayWritten) controller.WriteReplay();
        }

        protected override void Update(float deltaTime)
        {
            controller.KeepFramed();
            controller.UpdateScoreTexts();
        }
    }
}
