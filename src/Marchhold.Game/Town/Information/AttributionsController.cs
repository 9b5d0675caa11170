using System.Globalization;
using Marchhold.Engine.Core;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Town.Story;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town.Information;

/// <summary>
/// The three information screens: the credits ("AttributionsScene"), the tips ("GameTipsScene") and the story
/// scenes already seen ("StoryScenesScene"), any of which can be read again without its reward; with the contact
/// e-mail and the community link, opened by the device.
/// </summary>
public sealed class AttributionsController : IScreenController, IHasBackAction
{
    private readonly GameContext _context;
    private readonly Scene _scene;
    private bool _leaving;
    private int _previewed;
    private StoryStage? _preview;

    public AttributionsController(GameContext context, Scene scene, AttributionsLayout layout)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        _context = context;
        _scene = scene;
        Layout = layout;
        SoundController = SoundController.AddTo(scene, context);
    }

    public AttributionsLayout Layout { get; }
    public SoundController SoundController { get; }
    public GameData gameData { get; private set; } = new();

    public ContactLinks Contact => _context.Contact;

    /// <summary>The chapters listed, in order.</summary>
    public List<int> Listed { get; } = [];

    /// <summary>The chapter whose picture the list shows now; 0 for none.</summary>
    public int Previewed => _previewed;

    public void Open()
    {
        gameData = _context.SaveSystem.LoadGameData();
        switch (_scene.Name)
        {
            case ScreenNames.Attributions:
                ShowTextPage("Credits", InfoTexts.Credits(Contact, PackageCredits.All));
                break;
            case ScreenNames.GameTips:
                ShowTextPage("Game tips", InfoTexts.Tips(Contact));
                break;
            default:
                ShowStoryScenes();
                break;
        }
    }

    private void ShowTextPage(string title, string text)
    {
        Layout.ListPage.Hide();
        Layout.TextPage.Show();
        Layout.PageTitle.Text = title;
        Layout.AttributionsText.Text = "";
        Layout.AttributionsText.Text = text;
    }

    private void ShowStoryScenes()
    {
        var prefs = _context.Prefs;
        Layout.TextPage.Hide();
        Layout.ListPage.Show();
        prefs.SetInt(PrefStore.RestartMusic, 1);
        if (prefs.HasKey(PrefStore.PlayScenesMusic)) SoundController.PlayMusic(Tracks.Story);
        // a chapter chosen on an earlier visit and never opened is not shown in place of the next due one
        prefs.SetInt(PrefStore.ChapterToShow, PrefStore.NoChapterToShow);
        Layout.StoryScenesContent.ClearChildren();
        Listed.Clear();
        foreach (var chapter in StoryChapters.Seen(gameData.CurrentChapter))
        {
            var number = chapter.Number;
            var entry = Layout.AddEntry(number, chapter.ListTitle, StoryPictures.Sky(chapter.Picture));
            entry.OnClick += () => OpenChapter(number);
            Listed.Add(number);
        }
        Layout.EmptyHint.Visible = Listed.Count == 0;
        Preview(Listed.Count > 0 ? Listed[^1] : 0);
        // the picture follows the entry under the pointer
        _scene.Timers.Repeat(0.1f, 0.1f, () =>
        {
            if (Hovered(_scene.Ui.Hovered) is { } chapter) Preview(chapter);
        });
    }

    private int? Hovered(Widget? widget)
    {
        for (var w = widget; w is not null; w = w.Parent)
        {
            if (w.Parent == Layout.StoryScenesContent)
                return int.TryParse(w.Name.AsSpan(AttributionsLayout.Names.EntryPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        return null;
    }

    private void Preview(int chapter)
    {
        if (chapter == _previewed) return;
        _previewed = chapter;
        _preview?.Root.Destroy();
        _scene.Particles.Clear();
        _preview = StoryPictures.Compose(_scene, _context.TroopsCache, StoryChapters.Find(chapter)?.Picture);
    }

    /// <summary>An entry of the list: that chapter, read again without its reward, and back to this list after.</summary>
    public void OpenChapter(int chapter)
    {
        if (_leaving) return;
        _leaving = true;
        _context.Prefs.SetInt(PrefStore.ChapterToShow, chapter);
        _context.Prefs.SetString(PrefStore.NextScene, ScreenNames.StoryScenes);
        _context.SceneSwitcher.LoadDirect(ScreenNames.Story);
    }

    /// <summary>The contact button: the mail program opens a message to the support address.</summary>
    public void OpenSendEmail() => OpenLink(Contact.ContactMail,
        "Your mail program should open a message to us now. If it does not, write to " + RichText.Escape(Contact.SupportAddress) + ".");

    /// <summary>The community button: the invite opens in the browser.</summary>
    public void OpenDiscord() => OpenLink(Contact.CommunityLink,
        "Your browser should open our community's invite now. If it does not, visit " + RichText.Escape(Contact.CommunityLink) + ".");

    private void OpenLink(string link, string opened)
    {
        var ok = _context.Links.Open(link);
        Layout.InfoText.Text = ok ? opened
            : "This device could not open the link. Please write to " + RichText.Escape(Contact.SupportAddress) + " or visit " + RichText.Escape(Contact.CommunityLink) + ".";
        ShowInfoScreen();
    }

    public void ShowInfoScreen() => Layout.InfoScreen.Show();

    public void HideInfoScreen() => Layout.InfoScreen.Hide();

    public void SaveGameData() => _context.SaveSystem.SavePlayer(new PlayerData(gameData));

    /// <summary>The back button and key: back to the town; no chapter chosen here waits for the story screen.</summary>
    public void Back()
    {
        if (_leaving) return;
        _context.Prefs.SetInt(PrefStore.ChapterToShow, PrefStore.NoChapterToShow);
        if (_context.SceneSwitcher.LoadScene(ScreenNames.Town)) _leaving = true;
    }
}
