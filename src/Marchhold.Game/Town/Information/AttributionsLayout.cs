/*
 * Builds and holds the widgets of the credits, tips and story list screens. Build puts a text
 * page, a list page and a message dialog into the scene's UI, whichever screen is opening, and
 * returns them in one record; Bind then ties the fixed buttons to the controller. The controller's
 * Open shows one page and hides the other, and calls AddEntry for each chapter seen. The entries'
 * names carry their chapter numbers, which the controller reads back to learn what the pointer is
 * on.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Town.Story;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Town.Information;

/// <summary>
/// The information screens' widgets. The credits and the tips are one page of rich text with the contact and
/// community buttons; the list of story scenes seen is a scroll list beside the framed picture of the scene the
/// pointer is on. Each screen shows its own page.
/// </summary>
public sealed record AttributionsLayout : IScreenLayout<AttributionsController>
{
    public static class Names
    {
        public const string TextPage = "textPage";
        public const string PageTitle = "pageTitle";
        public const string AttributionsText = "attributionsText";
        public const string TextScroll = "attributionsScroll";
        public const string SendEmail = "SendEmailButton";
        public const string Discord = "DiscordButton";
        public const string Back = "BackButton";
        public const string ListPage = "listPage";
        public const string ListTitle = "listTitle";
        public const string StoryScenesScroll = "storyScenesScroll";
        public const string StoryScenesContent = "storyScenesContent";
        public const string EmptyHint = "emptyHint";
        public const string ListBack = "ListBackButton";
        public const string SceneImage = "SceneImage";
        public const string SceneNumber = "SceneNumber";
        public const string SceneTitle = "SceneTitle";
        public const string PictureWindow = "scenePicture";
        public const string PictureFrame = "sceneFrame";
        public const string InfoScreen = "infoScreen";
        public const string InfoText = "infoText";
        public const string HideInfo = "HideInfoButton";

        /// <summary>
        /// The controller cuts this prefix's length off the name of a direct child of
        /// StoryScenesContent and parses the rest as digits, so "SceneEntry6" gives chapter 6. A
        /// child with a shorter name would make that slice throw.
        /// </summary>
        public const string EntryPrefix = "SceneEntry";

        /// <summary>A chapter's entry in the list ("SceneEntry6").</summary>
        public static string Entry(int chapter) => EntryPrefix + chapter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public required Widget TextPage { get; init; }
    public required Label PageTitle { get; init; }
    public required ScrollView TextScroll { get; init; }
    public required Label AttributionsText { get; init; }
    public required Button SendEmailButton { get; init; }
    public required Button DiscordButton { get; init; }
    public required Button BackButton { get; init; }
    public required Widget ListPage { get; init; }
    public required ScrollView StoryScenesScroll { get; init; }
    public required Widget StoryScenesContent { get; init; }
    public required Label EmptyHint { get; init; }
    public required Button ListBackButton { get; init; }
    public required Widget PictureWindow { get; init; }
    public required Modal InfoScreen { get; init; }
    public required Label InfoText { get; init; }
    public required Button HideInfoButton { get; init; }

    public static AttributionsLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = Theme.Backdrop;

        // credits and tips
        var text = ui.Add(new Widget(Names.TextPage)).Stretch();
        text.Add(new Panel("", Theme.Backdrop)).Stretch();
        var pageTitle = text.Add(Theme.Title(Names.PageTitle, "", 44)).StretchX(18, 60);
        // The insets clear the neighbours: the title ends at 18 + 60 = 78 and the card starts at
        // 90; the buttons reach 24 + 60 = 84 up from the bottom and the card stops at 110.
        var card = text.Add(Theme.CardPanel("textCard")).Stretch(120, 90, 120, 110);
        var scroll = card.Add(new ScrollView(Names.TextScroll)).Stretch(30, 18, 18, 18);
        scroll.Content.Stack = new StackLayout { Direction = StackDirection.Vertical, FitContent = true, Padding = new Edges(0, 0, 16, 0) };
        var body = scroll.Content.Add(Theme.Text(Names.AttributionsText, "", 26, TextAlign.Left, valign: TextVAlign.Top));
        // The text is set only when the screen opens, so its height is not known here: the label
        // grows with its text, and the stack's FitContent makes the scroll content follow.
        body.AutoHeight = true;
        body.LineSpacing = 1.25f;
        var mail = text.Add(Theme.SecondaryButton(Names.SendEmail, "Write to us", 22)).Anchored(Anchor.Bottom, -330, -24, 240, 60);
        var discord = text.Add(Theme.SecondaryButton(Names.Discord, "Join the community", 22)).Anchored(Anchor.Bottom, -60, -24, 260, 60);
        var back = text.Add(Theme.PrimaryButton(Names.Back, "Back to town", 24)).Anchored(Anchor.Bottom, 220, -24, 240, 60);

        // the story scenes seen
        var list = ui.Add(new Widget(Names.ListPage)).Stretch();
        var (window, _) = Story.PictureFrame.Add(list, Names.PictureWindow, Names.PictureFrame);
        var listCard = list.Add(Theme.CardPanel("listCard")).At(760, 40, 490, 640);
        listCard.Add(Theme.Title(Names.ListTitle, "Story scenes", 38)).StretchX(16, 56);
        var listScroll = listCard.Add(new ScrollView(Names.StoryScenesScroll)).StretchX(84, 460, 18, 18);
        var content = listScroll.Content;
        content.Name = Names.StoryScenesContent;
        // The stack places the entries, so AddEntry gives them a height and no position. Six
        // entries take 6 * 64 + 5 * 8 = 424 of the view's 460; a seventh makes 496 and the list
        // has to scroll.
        content.Stack = StackLayout.Vertical(8, fit: true);
        // The hint sits on the card and not in the scroll content, where clearing the list would
        // remove it and the pointer check would read its name as an entry's.
        var empty = listCard.Add(Theme.Text(Names.EmptyHint, "No story scenes yet: they unlock as you play.", 22, color: Theme.Muted)).StretchX(200, 80, 30, 30);
        var listBack = listCard.Add(Theme.PrimaryButton(Names.ListBack, "Back to town", 24)).StretchX(562, 60, 110, 110);

        // what opening a link did
        var (info, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 620, 300);
        infoCard.Add(Theme.Title("", "Contact", 34)).StretchX(18, 50);
        var infoText = infoCard.Add(Theme.Text(Names.InfoText, "", 22, valign: TextVAlign.Top)).StretchX(80, 130, 30, 30);
        var hideInfo = infoCard.Add(Theme.PrimaryButton(Names.HideInfo, "OK", 24)).At(220, 220, 180, 56);

        // The properties are required, so a widget added to the record and not set here fails to
        // compile.
        return new AttributionsLayout
        {
            TextPage = text, PageTitle = pageTitle, TextScroll = scroll, AttributionsText = body,
            SendEmailButton = mail, DiscordButton = discord, BackButton = back,
            ListPage = list, StoryScenesScroll = listScroll, StoryScenesContent = content, EmptyHint = empty, ListBackButton = listBack,
            PictureWindow = window, InfoScreen = info, InfoText = infoText, HideInfoButton = hideInfo,
        };
    }

    /// <summary>A chapter's entry at the end of the list: its number, its title and the colour of its picture's sky.</summary>
    public Button AddEntry(int chapter, string title, Color sky)
    {
        // The button has no click action until the caller adds one; the controller adds a handler
        // that holds the chapter number.
        var entry = StoryScenesContent.Add(Theme.SecondaryButton(Names.Entry(chapter), "", 20)).Row(64);
        // With 8 above and 8 below, the 48 high swatch fills the row of 64. It does not block the
        // pointer, so a click on it reaches the button.
        entry.Add(new Panel(Names.SceneImage, sky) { CornerRadius = 8, OutlineColor = new Color(196, 150, 70), OutlineWidth = 2, BlocksPointer = false }).At(10, 8, 64, 48);
        // The number shares the swatch's rectangle and is added after it, so its colour is picked
        // against the sky it lies on.
        entry.Add(Theme.Text(Names.SceneNumber, chapter.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, color: Theme.ReadableOn(sky, Theme.Gold), bold: true)).At(10, 8, 64, 48);
        entry.Add(Theme.Text(Names.SceneTitle, title, 24, TextAlign.Left)).Stretch(92, 0, 10, 0);
        return entry;
    }

    /// <summary>
    /// Call this once for each layout: the click handlers are added, not replaced, so a second call
    /// would run each action twice a click. The dialog's OnBack is a plain assignment and does the
    /// same as its OK button.
    /// </summary>
    public void Bind(AttributionsController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        SendEmailButton.OnClick += controller.OpenSendEmail;
        DiscordButton.OnClick += controller.OpenDiscord;
        BackButton.OnClick += controller.Back;
        ListBackButton.OnClick += controller.Back;
        HideInfoButton.OnClick += controller.HideInfoScreen;
        InfoScreen.OnBack = controller.HideInfoScreen;
    }
}
