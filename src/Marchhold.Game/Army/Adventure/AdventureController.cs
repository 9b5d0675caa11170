using System.Globalization;
using System.Numerics;
using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army.Adventure;

/// <summary>Where the adventure field stands.</summary>
public enum AdventureState
{
    /// <summary>Both armies face each other; the level buttons wait.</summary>
    Preparing,
    /// <summary>The grid camera: the player moves, merges and deploys troops.</summary>
    Arranging,
    Fighting,
    /// <summary>The victory or defeat panel is up.</summary>
    Settled,
    Leaving,
}

/// <summary>
/// "AdventureScene": the player's army and an enemy army made from the level on one field. Between battles the
/// player arranges and recruits; the fight runs on the shared battle simulation under the adventure's own rules
/// (every figure goes for the closest enemy), enemies pay their kill rewards into the score, and the result pays it
/// once, or three times after a watched advert, before going back to "AdventureSelectionScene".
/// </summary>
public sealed partial class AdventureController : IScreenController, IHasBackAction
{
    /// <summary>The open field on each side of its middle: the widest enemy rows reach nine columns past the grid.</summary>
    public const float FieldHalfWidth = 15;

    private readonly GameContext _context;
    private readonly Scene _scene;
    private SoundController? _sound;
    private Node[] _armies = [];
    private readonly List<Node> _terrain = [];
    private string? _terrainOf;
    private RewardedAdsButton? _victoryAdvert;
    private RewardedAdsButton? _defeatAdvert;
    private bool _scorePaid;
    private bool _resultTaken;

    public AdventureController(GameContext context, Scene scene, AdventureLayout layout)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Layout = layout ?? throw new ArgumentNullException(nameof(layout));
        Buttons = new AdventureButtonsController(context, layout.Resources);
    }

    public GameContext Context => _context;
    public Scene Scene => _scene;
    public AdventureLayout Layout { get; }
    public AdventureButtonsController Buttons { get; }

    /// <summary>Not 0: a test level, which replaces the army by a full test army and fixes the enemy level.</summary>
    public int LevelToTest { get; init; }

    /// <summary>The enemy types for a mode text other than the four.</summary>
    public AdventureEnemyTypes OtherEnemyTypes { get; init; } = AdventureEnemyArmy.Plain;

    /// <summary>Seeds the figures' timers and the fight's draws (not the enemy army, which the level seeds).</summary>
    public int Seed { get; init; } = 1;

    public GameData GameData { get; private set; } = new();
    public string TypeOfCombat { get; private set; } = BattleModes.EnemyKingdom;
    public int CurrentCombatLevel { get; private set; }
    public AdventureState State { get; private set; }
    public WorkingArmy Army { get; private set; } = new(new ArmyData());
    public BattleSimulation Simulation { get; private set; } = null!;
    public BattlefieldView View { get; private set; } = null!;
    public List<AdventureEnemy> EnemyArmy { get; private set; } = [];
    public bool CurrentlyFighting => Simulation.CurrentlyFighting;

    /// <summary>True when the army is the player's own (slot 0): only then is it saved back there.</summary>
    public bool ArmyIsSlotZero { get; private set; }

    public int ScoreGold { get; private set; }
    public int ScoreIron { get; private set; }
    public int ScoreWood { get; private set; }
    public int ScoreFood { get; private set; }
    public int ScoreCrystals { get; private set; }

    /// <summary>How the last fight ended; null before.</summary>
    public bool? Won { get; private set; }

    /// <summary>The scene the screen left for, once it left.</summary>
    public string? LeftFor { get; private set; }

    public void Open()
    {
        _sound = SoundController.AddTo(_scene, _context);
        GameData = _context.SaveSystem.LoadGameData();
        Buttons.Open();
        LoadArmy();
        _context.Engine.Clock.TimeScale = 1;
        _sound.PlayMusic(Tracks.Campaign);
        LoadLevel(TypeOfCombat);
    }

    /// <summary>
    /// The army of slot 0 when it holds troops; otherwise the adventure's starting band of three swordmen and an
    /// archer, which is the adventure's own and never stored in slot 0 (the main game has no such troops). A test
    /// level fights with a full test army instead, never stored either.
    /// </summary>
    public void LoadArmy()
    {
        ArmyData army;
        if (LevelToTest != 0)
        {
            army = TestArmy(LevelToTest);
        }
        else if (_context.SaveSystem.LoadArmy(0) is { Troops.Count: > 0 } stored)
        {
            army = stored;
            ArmyIsSlotZero = true;
        }
        else
        {
            army = StartingArmy();
        }
        Army = new WorkingArmy(army, _ => SaveArmy());
    }

    /// <summary>Three swordmen on row 3 (columns 5, 4, 3) and an archer on row 4, column 5, all of level 1.</summary>
    public static ArmyData StartingArmy()
    {
        var army = new ArmyData(ArmyData.DefaultName, 0);
        (int Id, string Type, int Row, int Column)[] band = [(0, "Swordman", 3, 5), (1, "Swordman", 3, 4), (2, "Swordman", 3, 3), (3, "Archer", 4, 5)];
        foreach (var (id, type, row, column) in band)
            army.Troops[id] = new Troop { Id = id, TroopType = type, Level = 1, Position = new GridPosition(row, column) };
        return army;
    }

    /// <summary>One level-1 troop on every cell (id 9 × row + column), an archer or a swordman by an even draw.</summary>
    public static ArmyData TestArmy(int seed)
    {
        var random = new GameRandom(seed);
        var army = new ArmyData(ArmyData.DefaultName, 0);
        for (var row = 0; row < Battlefield.NumRows; row++)
        for (var column = 0; column < Battlefield.NumColumns; column++)
        {
            var id = 9 * row + column;
            army.Troops[id] = new Troop { Id = id, TroopType = random.Value() < 0.5f ? "Archer" : "Swordman", Level = 1, Position = new GridPosition(row, column) };
        }
        return army;
    }

    /// <summary>
    /// Stores the army in slot 0 when it is the player's own, leaving out the adventure's own soldiers, which the
    /// main game cannot hold. The starting band's recruits are the player's too: they are stored once recruited.
    /// </summary>
    public void SaveArmy()
    {
        if (LevelToTest != 0) return;
        var army = new ArmyData(ArmyData.DefaultName, 0) { Troops = [] };
        foreach (var (key, troop) in Army.Troops)
        {
            if (TroopTypeNames.IsStored(troop.TroopType)) army.Troops[key] = new Troop(troop);
        }
        if (!ArmyIsSlotZero && army.Troops.Count == 0) return;
        _context.SaveSystem.SaveArmy(army);
        ArmyIsSlotZero = true;
        if (_context.SaveSystem.LastSaveFailed) _context.Log.Error("Adventure: the army could not be saved; the next change tries again");
    }

    /// <summary>The level of a mode's text in the record; 0 for any other text.</summary>
    public int GetCurrentLevel(string type) => BattleModes.GetCurrentLevel(type, GameData);

    /// <summary>The seed of the enemy army: the test level when set, else the mode's level.</summary>
    public int EnemySeed => LevelToTest != 0 ? LevelToTest : CurrentCombatLevel;

    /// <summary>
    /// Lays out a battle of <paramref name="type"/>: both armies made again on the field, every figure with its
    /// closest target, the level and the mode's counters shown, the power bar hidden until the fight.
    /// </summary>
    public void LoadLevel(string type)
    {
        if (State is AdventureState.Fighting or AdventureState.Settled or AdventureState.Leaving) return;
        TypeOfCombat = type ?? "";
        CurrentCombatLevel = GetCurrentLevel(TypeOfCombat);
        foreach (var node in _armies) node.Destroy();
        Layout.OverlayLayer.ClearChildren();
        ResetScore();

        Simulation = new BattleSimulation(new TroopsInfo(() => GameData, () => null), GameData, Seed)
        {
            Rules = BattleRules.Adventure,
            KillReward = (t, level) => AdventureRewards.For(TypeOfCombat, t, level),
        };
        Simulation.FactionWins += FactionWins;
        Simulation.Scored += s => AddScore(s.Gold, s.Iron, s.Wood, s.Food, s.Crystals);
        foreach (var (_, troop, cell) in BattleDeployment.Deployable(Army.Troops, "adventure army", _context.Log))
        {
            var (x, z) = Battlefield.PlayerCell(cell.Row, cell.Column);
            Simulation.AddFigure(BattleSide.Player, troop.TroopType ?? "", troop.Level, troop.Id, x, z);
        }
        EnemyArmy = AdventureEnemyArmy.Create(EnemySeed, AdventureEnemyArmy.TypesFor(TypeOfCombat, OtherEnemyTypes));
        var key = 0;
        foreach (var enemy in EnemyArmy) Simulation.AddFigure(BattleSide.Enemy, enemy.Type, enemy.Level, key++, enemy.X, enemy.Z);
        Simulation.UpdateExtraBullets();
        Simulation.GiveClosestTargets();

        BuildTerrain();
        ShowArmies();
        FrameFieldCamera();
        Layout.UtilButtons.Hide();
        Layout.LevelButtons.Show();
        Layout.LevelText.Text = "Level " + EnemySeed.ToString(CultureInfo.InvariantCulture);
        ShowScoreDisplay();
        Layout.Slider.Visible = false;
    }

    /// <summary>The mode's ground, wide enough for the widest enemy rows; made again only when the mode changes.</summary>
    private void BuildTerrain()
    {
        if (_terrainOf == TypeOfCombat) return;
        foreach (var node in _terrain) node.Destroy();
        _terrain.Clear();
        var before = new HashSet<Node>(_scene.Root.Children);
        BattlefieldTerrain.Build(_scene, TypeOfCombat, FieldHalfWidth);
        foreach (var node in _scene.Root.Children)
        {
            if (!before.Contains(node)) _terrain.Add(node);
        }
        _scene.Background = BattlefieldTerrain.Sky(TypeOfCombat);
        _terrainOf = TypeOfCombat;
        foreach (var card in Layout.ModeButtons) card.Interactable = card.Name != AdventureLayout.Names.Mode(TypeOfCombat);
    }

    private void ShowArmies()
    {
        var playerParent = _scene.Add(new Node("PlayerTroops"));
        var enemyParent = _scene.Add(new Node("EnemyTroops"));
        var driver = _scene.Add(new Node("Battle"));
        View = driver.AddBehaviour(new BattlefieldView(_context, Simulation));
        Simulation.Observer = View;
        View.BuildFigures(playerParent, enemyParent);
        driver.AddBehaviour(new Stepper(this));
        Layout.OverlayLayer.Add(new BattleOverlay(View, _scene.Camera)).Stretch();
        _armies = [playerParent, enemyParent, driver];
    }

    /// <summary>Looks over the player's ranks at both armies, far enough back to take in the widest enemy rows.</summary>
    private void FrameFieldCamera()
    {
        float minX = Battlefield.XOffset, maxX = Battlefield.XOffset + 8, minZ = Battlefield.ZOffset, maxZ = Battlefield.ZOffset + 16;
        foreach (var f in Simulation.Figures)
        {
            minX = MathF.Min(minX, f.X);
            maxX = MathF.Max(maxX, f.X);
            minZ = MathF.Min(minZ, f.Z);
            maxZ = MathF.Max(maxZ, f.Z);
        }
        var centre = new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2);
        // the field is wider than deep: the width sets the distance
        var reach = MathF.Max((maxX - minX) * 0.62f, (maxZ - minZ) * 0.9f) + 4;
        var camera = _scene.Camera;
        camera.Target = centre + new Vector3(0, 0, -1);
        camera.Position = centre + new Vector3(0, reach, -reach);
        camera.FieldOfView = 50;
    }

    /// <summary>The score display with the counters of the mode; any other mode keeps them as they were.</summary>
    public void ShowScoreDisplay()
    {
        Layout.ScoreDisplay.Show();
        if (AdventureRewards.ScoresOf(TypeOfCombat) is not { } scores) return;
        var y = 16f;
        for (var i = 0; i < Layout.ScoreCounters.Length; i++)
        {
            var shown = Array.IndexOf(scores, (BattleScore)i) >= 0;
            Layout.ScoreCounters[i].Visible = shown;
            if (!shown) continue;
            Layout.ScoreCounters[i].At(16, y, 200, 38);
            y += 44;
        }
    }

    /// <summary>
    /// Starts the fight: the battle controls replace the level buttons, and the power bar is set once to the
    /// player's share of attack, defence and health on the field (an even bar when neither side has any).
    /// </summary>
    public void StartCombat()
    {
        if (State != AdventureState.Preparing || Simulation.Started) return;
        Layout.LevelButtons.Hide();
        Layout.UtilButtons.Show();
        Simulation.StartCombat();
        State = AdventureState.Fighting;
        // the fight starts at the speed the field opened with, and its control shows as the one in force
        ChangeTimeSpeed(_context.Engine.Clock.TimeScale);
        Layout.Slider.Visible = true;
        Layout.Slider.Value = PowerShare(Simulation);
        if (_context.Prefs.GetInt(PrefStore.FanfareOn, 1) == 1) _sound?.PlaySound(Sfx.Fanfare);
        _sound?.PlayMusic(BattleModes.Find(TypeOfCombat)?.Music ?? Tracks.Battle);
    }

    /// <summary>F / (F + E) over the shown figures, F and E each side's sum of attack, defence and health; 0.5 at 0 / 0.</summary>
    public static float PowerShare(BattleSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        long friends = 0, enemies = 0;
        foreach (var f in simulation.Figures)
        {
            if (!f.Shown || f.Destroyed) continue;
            long power = (long)f.Defense + f.Attack + Math.Max(f.CurrentHealth, 0);
            if (f.Side == BattleSide.Player) friends += power;
            else enemies += power;
        }
        return friends + enemies == 0 ? 0.5f : (float)((double)friends / (friends + enemies));
    }

    public void StopCombat() => Simulation.StopCombat();

    /// <summary>The speed controls: 0 (pause), 0.5, 1 or 2; anything else is 1.</summary>
    public void ChangeTimeSpeed(float multiplier)
    {
        var speed = BattleRunner.ValidSpeed(multiplier);
        _context.Engine.Clock.TimeScale = speed;
        for (var i = 0; i < Layout.SpeedButtons.Length; i++) Layout.SpeedButtons[i].Interactable = AdventureLayout.Speeds[i] != speed;
    }

    /// <summary>
    /// The battle is settled, once: the player won when one of their figures still stood on the field; a fight
    /// that ran out of time is lost. The panel shows the score in gold, wood, food, iron and crystals.
    /// </summary>
    private void FactionWins(BattleOutcome outcome)
    {
        if (State != AdventureState.Fighting) return;
        State = AdventureState.Settled;
        Won = outcome.PlayerWon;
        _context.Engine.Clock.TimeScale = 1;
        Layout.UtilButtons.Hide();
        var panel = outcome.PlayerWon ? Layout.Victory : Layout.Defeat;
        int[] scores = [ScoreGold, ScoreFood, ScoreWood, ScoreIron, ScoreCrystals];
        for (var i = 0; i < panel.Texts.Length; i++)
            panel.Texts[i].Text = AbbrevationUtility.AbbreviateNumber(scores[AdventureLayout.PanelOrder[i]]);
        panel.Screen.Show();
        // nothing won: the advert would triple nothing, so its offer stays off
        if (scores.All(s => s == 0)) (outcome.PlayerWon ? _victoryAdvert : _defeatAdvert)?.Retire();
        if (outcome.PlayerWon)
        {
            _sound?.PlaySound(Sfx.Victory);
            _sound?.PlayMusic(Tracks.Victory);
        }
        else
        {
            _sound?.PlayMusic(Tracks.Defeat);
        }
    }

    // ---- the score and the result ----

    /// <summary>Adds to the five score fields (never past int.MaxValue) and shows them.</summary>
    public void AddScore(int gold, int iron, int wood, int food, int crystals)
    {
        ScoreGold = Add(ScoreGold, gold);
        ScoreIron = Add(ScoreIron, iron);
        ScoreWood = Add(ScoreWood, wood);
        ScoreFood = Add(ScoreFood, food);
        ScoreCrystals = Add(ScoreCrystals, crystals);
        ShowScore();
    }

    public void ResetScore()
    {
        ScoreGold = ScoreIron = ScoreWood = ScoreFood = ScoreCrystals = 0;
        ShowScore();
    }

    private void ShowScore()
    {
        int[] scores = [ScoreGold, ScoreFood, ScoreWood, ScoreIron, ScoreCrystals];
        for (var i = 0; i < scores.Length; i++) Layout.ScoreTexts[i].Text = scores[i].ToString(CultureInfo.InvariantCulture);
    }

    private static int Add(int value, int more) => (int)Math.Clamp((long)value + more, 0, int.MaxValue);

    /// <summary>True once an advert was watched to the end on this field: only then does the score count three times.</summary>
    public bool AdWatched() => _victoryAdvert?.Granted == true || _defeatAdvert?.Granted == true;

    internal void AttachAdverts(RewardedAdsButton? victory, RewardedAdsButton? defeat)
    {
        _victoryAdvert = victory;
        _defeatAdvert = defeat;
    }

    public void VictoryAdvertWatched() => Victory3x();

    public void DefeatAdvertWatched() => Defeat3x();

    /// <summary>The score once, the mode's level up by one, saved, back to the selection.</summary>
    public void Victory() => TakeResult(victory: true, times: 1);

    /// <summary>The score three times after a watched advert; nothing without one.</summary>
    public void Victory3x()
    {
        if (AdWatched()) TakeResult(victory: true, times: 3);
    }

    public void Defeat() => TakeResult(victory: false, times: 1);

    public void Defeat3x()
    {
        if (AdWatched()) TakeResult(victory: false, times: 3);
    }

    /// <summary>The score three times and nothing else, after a watched advert and before the score was paid.</summary>
    public void Add3xScore()
    {
        if (State != AdventureState.Settled || !AdWatched() || _scorePaid) return;
        PayScore(3);
        SaveData();
    }

    /// <summary>
    /// A result action, taken once whatever is pressed after it (a second tap, the other button, a late advert):
    /// the panel's buttons switch off, the score is paid unless it already was, a victory raises the mode's level,
    /// and the screen leaves.
    /// </summary>
    private void TakeResult(bool victory, int times)
    {
        if (State != AdventureState.Settled || _resultTaken || Won != victory) return;
        _resultTaken = true;
        foreach (var panel in new[] { Layout.Victory, Layout.Defeat })
        {
            panel.Next.Interactable = false;
            panel.Triple.Interactable = false;
        }
        _victoryAdvert?.Retire();
        _defeatAdvert?.Retire();
        if (!_scorePaid) PayScore(times);
        if (victory && BattleModes.Find(TypeOfCombat) is { } mode && LevelToTest == 0)
            mode.SetLevel(GameData, (int)Math.Min((long)mode.GetLevel(GameData) + 1, int.MaxValue));
        SaveData();
        LoadScene(ScreenNames.AdventureSelection);
    }

    private void PayScore(int times)
    {
        _scorePaid = true;
        for (var i = 0; i < times; i++)
        {
            GameData.Gold = Add(GameData.Gold, ScoreGold);
            GameData.Iron = Add(GameData.Iron, ScoreIron);
            GameData.Wood = Add(GameData.Wood, ScoreWood);
            GameData.Food = Add(GameData.Food, ScoreFood);
            GameData.Crystals = Add(GameData.Crystals, ScoreCrystals);
        }
    }

    /// <summary>Writes the resources and the four battle levels into the stored record; its other fields stay.</summary>
    public void SaveData()
    {
        var stored = _context.SaveSystem.LoadGameData();
        stored.Gold = GameData.Gold;
        stored.Iron = GameData.Iron;
        stored.Wood = GameData.Wood;
        stored.Food = GameData.Food;
        stored.Crystals = GameData.Crystals;
        foreach (var mode in BattleModes.Table) mode.SetLevel(stored, mode.GetLevel(GameData));
        _context.SaveSystem.SavePlayer(new PlayerData(stored));
    }

    /// <summary>Records this screen under "previousScene" and switches at once, without the cross-fade.</summary>
    public void LoadScene(string sceneName)
    {
        if (State == AdventureState.Leaving || State == AdventureState.Fighting) return;
        if (!_context.Engine.Scenes.IsRegistered(sceneName)) return;
        State = AdventureState.Leaving;
        _context.Engine.Clock.TimeScale = 1;
        _context.Prefs.SetString(PrefStore.PreviousScene, _scene.Name);
        LeftFor = sceneName;
        _context.Engine.Scenes.Load(sceneName);
    }

    /// <summary>The back key: closes the grid, or leaves before a fight; during one and on the result it waits.</summary>
    public void Back()
    {
        switch (State)
        {
            case AdventureState.Arranging:
                ReturnToBattleFromArmyGrid();
                break;
            case AdventureState.Preparing:
                LoadScene(ScreenNames.AdventureSelection);
                break;
        }
    }

    /// <summary>Steps the fight on the engine's fixed step, so the speed controls scale it.</summary>
    private sealed class Stepper(AdventureController controller) : Behaviour
    {
        protected override void FixedUpdate(float fixedDeltaTime)
        {
            if (controller.State == AdventureState.Arranging) return;
            controller.Simulation.Advance();
        }
    }
}
