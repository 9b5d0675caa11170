using Marchhold.Game.State;
using Marchhold.Game.Town;

namespace Marchhold.Game.Ui;

/// <summary>
/// The town's building buttons: each open or locked by the levels of the battle modes, shown only when the screen it
/// leads to exists, and the building itself standing in the town or still a building site; and the toast.
/// </summary>
public sealed class ButtonsController
{
    private readonly GameContext _context;
    private readonly TownLayout _layout;

    public ButtonsController(GameContext context, TownLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _layout = layout;
        Toast = new Toast(layout.Scene.Timers, context.Engine.Clock, layout.ToastContainer, layout.ToastText, layout.ToastBackground);
    }

    public GameData GameData { get; private set; } = new();
    public Toast Toast { get; }

    /// <summary>Whether a building's screen exists in this build, so its button can lead somewhere.</summary>
    public bool HasScreen(TownBuilding building) =>
        building.Screen is { } screen && _context.Engine.Scenes.IsRegistered(screen);

    /// <summary>Whether a building is open for the record loaded last.</summary>
    public bool IsOpen(string button) => TownButtons.Of(button) is { } b && TownButtons.IsOpen(b, GameData);

    public void RefreshInfo()
    {
        GameData = _context.SaveSystem.LoadGameData();
        foreach (var pair in _layout.Buildings)
        {
            var building = pair.Building;
            // a building with no screen yet stands in the town but takes no taps
            if (_layout.Scenery.Pick(building.Button) is { } pick) pick.Enabled = HasScreen(building);
            if (!HasScreen(building))
            {
                // a screen not built yet: no button at all rather than one that leads nowhere
                HideButton(pair.Open);
                HideButton(pair.Locked);
                continue;
            }
            if (TownButtons.IsOpen(building, GameData)) UnlockButton(pair.Open, pair.Locked);
            else LockButton(pair.Open, pair.Locked);
        }
        _layout.ArrangeBuildingButtons();
        _layout.Scenery.Refresh(IsOpen);
    }

    public void ShowToast(string text) => Toast.ShowToast(text);

    public static void ShowButton(Engine.Ui.Widget button) => button.Show();
    public static void HideButton(Engine.Ui.Widget button) => button.Hide();

    public static void UnlockButton(Engine.Ui.Widget open, Engine.Ui.Widget locked)
    {
        open.Show();
        locked.Hide();
    }

    public static void LockButton(Engine.Ui.Widget open, Engine.Ui.Widget locked)
    {
        open.Hide();
        locked.Show();
    }
}
