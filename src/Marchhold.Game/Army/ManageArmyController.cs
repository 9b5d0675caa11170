using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// "ManageArmyScene": the current army on its 9 by 9 grid and the reserve list under it, and every operation on
/// it. The screen works on a copy of slot 0 (<see cref="WorkingArmy"/>) and stores slot 0 after every change, so
/// nothing done here waits for a later save; it also stores it as it opens, which keeps what the load check mended.
/// </summary>
public sealed partial class ManageArmyController : IScreenController, IHasBackAction
{
    public const int MAX_TROOP_LEVEL = WorkingArmy.MaxTroopLevel;

    private readonly GameContext _context;
    private readonly Scene _scene;
    private bool _leaving;

    public ManageArmyController(GameContext context, Scene scene, ManageArmyLayout layout)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Layout = layout ?? throw new ArgumentNullException(nameof(layout));
        SoundController = SoundController.AddTo(scene, context);
        Grid = new ArmyGridView(context, scene);
    }

    public GameContext Context => _context;
    public Scene Scene => _scene;
    public ManageArmyLayout Layout { get; }
    public ArmyGridView Grid { get; }
    public SoundController SoundController { get; }

    public GameData GameData { get; private set; } = new();

    /// <summary>The working army (a copy of slot 0).</summary>
    public WorkingArmy Army { get; private set; } = new(new ArmyData());

    public bool ShowLevelNumbers { get; private set; }

    /// <summary>The troop of the reserve icon tapped last; the options panel acts on it.</summary>
    public int TroopToUpgradeId { get; private set; } = -1;

    /// <summary>The target level of upgrade-all.</summary>
    public int LevelToUpgradeTo { get; private set; }

    /// <summary>The reserve list as shown, in display order.</summary>
    public IReadOnlyList<ReserveGroup> ReserveGroups { get; private set; } = [];

    public ArmyPower Power { get; private set; }

    public void Open()
    {
        GameData = _context.SaveSystem.LoadGameData();
        _scene.Engine.Clock.TimeScale = 1;
        LoadDefaultArmy();
        SoundController.PlayMusic(Tracks.Campaign);
        GridRebuild();
    }

    /// <summary>Takes slot 0 (the starting army when it holds none) and stores it again at once, with whatever the
    /// load check mended in it.</summary>
    public void LoadDefaultArmy()
    {
        var saves = _context.SaveSystem;
        Army = new WorkingArmy(CurrentArmy.Load(saves), SaveArmy);
        SaveDefaultArmy();
    }

    private void SaveArmy(ArmyData army)
    {
        _context.SaveSystem.SaveArmy(army);
        if (_context.SaveSystem.LastSaveFailed) _context.Log.Error("ManageArmy: the army could not be saved; the next change tries again");
    }

    /// <summary>Stores the working army in slot 0.</summary>
    public void SaveDefaultArmy() => SaveArmy(Army.ToArmyData());

    /// <summary>Makes every figure again, rebuilds the reserve list and the power.</summary>
    public void GridRebuild()
    {
        Grid.Rebuild(Army, ShowLevelNumbers);
        AttachFigures();
        LoadInfoOnArmyScreen();
    }

    /// <summary>Rebuilds the reserve list (one icon per group, in display order) and the power; closes the options.</summary>
    public void LoadInfoOnArmyScreen()
    {
        HideTroopOptionsScreen();
        ReserveGroups = ReserveList.Build(Army.Troops);
        ReserveIcons.Print(this, Layout.ReserveList.Content, ReserveGroups);
        Layout.EmptyReserve.Visible = ReserveGroups.Count == 0;
        UpdateArmyPowerInfo();
    }

    public void UpdateArmyPowerInfo()
    {
        Power = ArmyPower.Of(Army.Troops.Values, _context.TroopsInfo, GameData);
        Layout.Power.Text = Text(Power.Power);
        Layout.Health.Text = Text(Power.Health);
        Layout.Attack.Text = Text(Power.Attack);
        Layout.Defense.Text = Text(Power.Defense);
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- the options of a reserve group ----

    /// <summary>A reserve icon was tapped: its options, each button enabled only when it can act.</summary>
    public void ShowTroopOptionsScreen(int troopId)
    {
        if (Army.Find(troopId) is not { Position: null } troop) return;
        TroopToUpgradeId = troopId;
        Layout.OptionsTitle.Text = (troop.TroopType ?? "") + ", level " + Text(troop.Level);
        Layout.DeployBtn.Interactable = CanBeDeployed();
        Layout.MergeBtn.Interactable = CanBeMerged();
        Layout.SplitBtn.Interactable = CanBeSplit();
        Layout.TroopOptionsScreen.Show();
    }

    public void HideTroopOptionsScreen() => Layout.TroopOptionsScreen.Hide();

    public bool CanBeDeployed() => Army.HasFreeCell;

    /// <summary>True when the tapped troop's group holds another troop to merge with, below the cap.</summary>
    public bool CanBeMerged() =>
        Army.Find(TroopToUpgradeId) is { } troop && troop.Level < MAX_TROOP_LEVEL
        && ReserveGroups.Any(g => g.Amount > 1 && g.TroopType == troop.TroopType && g.Level == troop.Level);

    public bool CanBeSplit() => Army.Find(TroopToUpgradeId) is { Level: > 1 };

    public void DeployOneTroop()
    {
        if (Army.DeployOneTroop(TroopToUpgradeId)) GridRebuild();
        else HideTroopOptionsScreen();
    }

    public void UpgradeOneTroop()
    {
        if (Army.UpgradeOneTroop(TroopToUpgradeId))
        {
            GridRebuild();
            SoundController.PlaySound(Sfx.Merge);
        }
        else HideTroopOptionsScreen();
    }

    public void SplitOneTroop()
    {
        if (Army.SplitOneTroop(TroopToUpgradeId) is not null) LoadInfoOnArmyScreen();
        else HideTroopOptionsScreen();
    }

    // ---- upgrade-all, auto deploy, remove-all ----

    public void ShowConfirmUpgradeAllScreen()
    {
        LevelToUpgradeTo = Math.Min(Army.FindMaxTroopLevel() + 1, MAX_TROOP_LEVEL);
        Layout.UpgradeSlider.Value = LevelToUpgradeTo;
        Layout.LevelNumber.Text = Text(LevelToUpgradeTo);
        Layout.ConfirmUpgradeAllScreen.Show();
    }

    public void UpdateSlider()
    {
        LevelToUpgradeTo = (int)Layout.UpgradeSlider.Value;
        Layout.LevelNumber.Text = Text(LevelToUpgradeTo);
    }

    public void HideConfirmUpgradeAllScreen() => Layout.ConfirmUpgradeAllScreen.Hide();

    public int UpgradeAllTroops()
    {
        HideConfirmUpgradeAllScreen();
        var merges = Army.UpgradeAllTroops(LevelToUpgradeTo);
        // the player is told what came of it: the grid alone hardly shows merges made in the reserve
        ShowBannerForAMoment(merges > 0
            ? Text(merges) + (merges == 1 ? " merge" : " merges") + ", up to level " + Text(LevelToUpgradeTo) + "."
            : "Nothing to merge: no two equal troops below level " + Text(LevelToUpgradeTo) + ".");
        if (merges == 0) return 0;
        GridRebuild();
        SoundController.PlaySound(Sfx.Merge);
        return merges;
    }

    public void ShowConfirmAutoDeployScreen() => Layout.ConfirmAutoDeployScreen.Show();

    public void HideConfirmAutoDeployScreen() => Layout.ConfirmAutoDeployScreen.Hide();

    public void AutoDeploy(string rule)
    {
        HideConfirmAutoDeployScreen();
        Army.AutoDeploy(rule);
        GridRebuild();
    }

    public void ShowConfirmRemoveAllScreen() => Layout.ConfirmRemoveAllScreen.Show();

    public void HideConfirmRemoveAllScreen() => Layout.ConfirmRemoveAllScreen.Hide();

    public void RemoveAllTroops()
    {
        HideConfirmRemoveAllScreen();
        Army.RemoveAllTroops();
        GridRebuild();
    }

    // ---- level numbers, information, leaving ----

    public void ToggleTroopLevels()
    {
        ShowLevelNumbers = !ShowLevelNumbers;
        Layout.LevelsOn.Visible = !ShowLevelNumbers;
        Layout.LevelsOff.Visible = ShowLevelNumbers;
        Grid.ShowLevelNumbers(ShowLevelNumbers);
    }

    public void ShowInfoScreen() => Layout.InfoScreen.Show();

    public void HideInfoScreen() => Layout.InfoScreen.Hide();

    public void ShowBlockingImage(string message)
    {
        Layout.BlockingText.Text = message;
        Layout.BlockingImage.Show();
    }

    public void HideBlockingImage() => Layout.BlockingImage.Hide();

    /// <summary>The back key and the back button: to the town, or the battle selection until there is a town.</summary>
    /// <summary>While a troop is carried, the back key only puts it back.</summary>
    public void Back()
    {
        if (CarriedTroopId is not null)
        {
            CancelDrag();
            return;
        }
        LoadScene(_context.Engine.Scenes.IsRegistered(ScreenNames.Town) ? ScreenNames.Town : ScreenNames.AdventureSelection);
    }

    /// <summary>Leaves the screen; a drag or merge still open is dropped as if cancelled, so nothing is half done.</summary>
    public void LoadScene(string sceneName)
    {
        if (_leaving) return;
        CancelDrag();
        if (_pending is not null) CancelMerge();
        SaveDefaultArmy();
        if (_context.SceneSwitcher.LoadScene(sceneName)) _leaving = true;
    }
}
