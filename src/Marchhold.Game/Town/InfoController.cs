using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Town;

/// <summary>
/// Announces, once each, the buildings and troop types the player's progress has opened, on the battle-mode
/// selection screen. Accepting one saves its flag and shows the next due one at once, buildings first.
/// </summary>
public sealed class InfoController
{
    private readonly GameContext _context;
    private readonly InfoPanel _panel;

    public InfoController(GameContext context, InfoPanel panel)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(panel);
        _context = context;
        _panel = panel;
        IconKeyFor = type => context.TroopsCache.GetIcon(type)?.ImageKey;
        _panel.AcceptButton.OnClick += HideInfoScreen;
    }

    public GameData GameData { get; private set; } = new();

    /// <summary>The building or troop type being announced; empty when none.</summary>
    public string ItemToShow { get; private set; } = "";

    /// <summary>
    /// The picture key of a troop type's icon, through the game's icon cache (which draws the icon the first time it
    /// is asked for); null when it has none.
    /// </summary>
    public Func<string, string?> IconKeyFor { get; set; }

    /// <summary>Loads the state and shows the first due announcement.</summary>
    public void RefreshInfo()
    {
        GameData = _context.SaveSystem.LoadGameData();
        ShowNext();
    }

    public void ShowInfoScreen() => _panel.Root.Show();

    /// <summary>The accept button: the flag goes up and is saved, then the next due announcement follows.</summary>
    public void HideInfoScreen()
    {
        if (Announcements.ByName(ItemToShow) is { } shown)
        {
            shown.MarkAnnounced(GameData);
            SaveGameData();
        }
        _panel.Root.Hide();
        ItemToShow = "";
        ShowNext();
    }

    public void SaveGameData() => _context.SaveSystem.SavePlayer(new PlayerData(GameData));

    private void ShowNext()
    {
        var next = Announcements.NextDue(GameData);
        if (next is null) return;
        ItemToShow = next.Name;
        ShowInfoScreen();
        _panel.Title.Text = next.Title;
        _panel.Description.Text = next.Description;
        // the icon of an earlier troop never stays beside the new one
        _panel.TroopIconPanel.ClearChildren();
        if (next.Picture is { } picture)
        {
            _panel.Picture.ImageKey = picture;
            _panel.Picture.Show();
            return;
        }
        _panel.Picture.Hide();
        var iconKey = IconKeyFor(next.Name);
        if (iconKey is not null)
        {
            var image = _panel.TroopIconPanel.Add(new Image("TroopIcon", iconKey)).Stretch();
            image.Interactable = false;
        }
    }
}

/// <summary>The announcement panel's parts, as the selection screen builds them.</summary>
public sealed record InfoPanel(Modal Root, Image Picture, Widget TroopIconPanel, Label Title, Label Description, Button AcceptButton);
