using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>
/// The troop information browser: any type's picture, traits, numbers and description, with base values or with
/// the player's equipment, previewed at any level from 1 to 15; and whether recruitment has opened the type yet.
/// The preview level is held by <see cref="TroopBrowser"/> as a number; the label only shows it.
/// </summary>
public sealed class TroopsInfoController : IScreenController, IHasBackAction
{
    private readonly GameContext _context;
    private readonly Scene _scene;
    private bool _leaving;

    public TroopsInfoController(GameContext context, Scene scene, TroopsInfoLayout layout)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Layout = layout ?? throw new ArgumentNullException(nameof(layout));
        Browser = new TroopBrowser(context.TroopsInfo, () => GameData, TroopBrowser.ParseLevel(layout.LevelValue.Text));
    }

    public TroopsInfoLayout Layout { get; }
    public TroopBrowser Browser { get; }
    public GameData GameData { get; private set; } = new();

    public void Open()
    {
        GameData = _context.SaveSystem.LoadGameData();
        foreach (var (type, button) in Layout.TypeButtons)
        {
            if (button.Find<Image>("Picture") is { } image) image.ImageKey = IconKey(type) ?? "";
        }
        ShowValuesButtons(actual: false);
        // the page opens on the first type, so it never starts blank
        if (Layout.TypeButtons.Length > 0) ShowDetailsScreen(Layout.TypeButtons[0].Type, false);
    }

    public void ShowDetailsScreen(string troopName, bool showActualValues)
    {
        var details = Browser.ShowDetailsScreen(troopName, showActualValues);
        Layout.DetailsScreen.Show();
        Layout.DetailsTroopName.Text = troopName;
        Layout.TraitsList.Text = details.Traits;
        Layout.AttackSpeedValue.Text = details.AttackSpeed;
        Layout.MovementValue.Text = details.Movement;
        Layout.HitRadiusValue.Text = details.HitRadius;
        Layout.DescriptionText.Text = details.Description;
        UpdateStatsForLevel();
        PrintIcon(troopName);
        ShowValuesButtons(showActualValues);
    }

    public void UpdateStatsForLevel()
    {
        Layout.LevelValue.Text = ManageArmyController.Text(Browser.Level);
        if (Browser.Details is not { } details) return;
        var stats = details.AtLevel(Browser.Level);
        Layout.AttackValue.Text = ManageArmyController.Text(stats.Attack);
        Layout.DefenceValue.Text = ManageArmyController.Text(stats.Defence);
        Layout.HealthValue.Text = ManageArmyController.Text(stats.Health);
    }

    public void LevelUp()
    {
        Browser.LevelUp();
        UpdateStatsForLevel();
    }

    public void LevelDown()
    {
        Browser.LevelDown();
        UpdateStatsForLevel();
    }

    public void PressBaseValuesButton()
    {
        if (Browser.SelectedTroopName is { } name) ShowDetailsScreen(name, false);
    }

    public void PressActualValuesButton()
    {
        if (Browser.SelectedTroopName is { } name) ShowDetailsScreen(name, true);
    }

    public void HideDetailsScreen()
    {
        ShowValuesButtons(actual: false);
        Layout.DetailsScreen.Hide();
    }

    public void ShowInfoScreen() => Layout.InfoScreen.Show();

    public void HideInfoScreen() => Layout.InfoScreen.Hide();

    private void ShowValuesButtons(bool actual)
    {
        Layout.BaseValuesOn.Visible = !actual;
        Layout.BaseValuesOff.Visible = actual;
        Layout.ActualValuesOn.Visible = actual;
        Layout.ActualValuesOff.Visible = !actual;
    }

    /// <summary>The type's large picture.</summary>
    public void PrintIcon(string troopName)
    {
        Layout.PicturePanel.ClearChildren();
        if (IconKey(troopName) is { } picture)
            Layout.PicturePanel.Add(new Image("Picture", picture) { PreserveAspect = true }).Stretch();
    }

    // the icon is drawn from the type's own model the first time it is asked for
    private string? IconKey(string type) => _context.TroopsCache.GetIcon(type)?.ImageKey;

    /// <summary>The back key: the details first, then the screen it was opened from.</summary>
    public void Back()
    {
        if (Layout.DetailsScreen.Visible)
        {
            HideDetailsScreen();
            return;
        }
        var previous = _context.Prefs.GetString(PrefStore.PreviousScene, ScreenNames.ManageArmy);
        LoadScene(_context.Engine.Scenes.IsRegistered(previous) && previous != ScreenNames.TroopsInfo ? previous : ScreenNames.ManageArmy);
    }

    public void LoadScene(string sceneName)
    {
        if (_leaving) return;
        if (_context.SceneSwitcher.LoadScene(sceneName)) _leaving = true;
    }
}
