/*
 * Builds the widgets of the start-up screen and keeps references to those that change or get
 * clicked later. Build fills the scene's UI with decoration, progress widgets, a footer and two
 * hidden panels, then returns a layout whose properties point at the live widgets; pure decoration
 * is not exposed. Bind afterwards connects the four buttons to the controller. Past that point the
 * layout changes nothing itself: showing a panel, setting a text or moving the bar is up to
 * whoever holds it.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Online;

/// <summary>
/// The start-up screen's widgets: the title over a night-blue field, the progress bar and its text, the version, the
/// login choice and the social login's wait with its "Cancel".
/// </summary>
public sealed record InitialLayout : IScreenLayout<InitialController>
{
    /// <summary>
    /// Build passes these strings to the widgets it creates, so code that finds a widget by name
    /// depends on the value, which can differ from the constant's own name: Version is
    /// "VersionText". Decoration uses literals in Build instead.
    /// </summary>
    public static class Names
    {
        public const string Title = "Title";
        public const string Version = "VersionText";
        public const string Progress = "ProgressBar";
        public const string Loading = "LoadingText";
        public const string LoginScreen = "LoginScreen";
        public const string LoginGuest = "LoginAsGuestButton";
        public const string LoginFacebook = "LoginWithFacebookButton";
        public const string LinkFacebook = "LinkFacebookButton";
        public const string LoginMessage = "LoginMessage";
        public const string SocialWait = "SocialWaitScreen";
        public const string SocialHint = "SocialWaitText";
        public const string CancelLogin = "CancelLoginButton";
    }

    /// <summary>
    /// Translucent variants are not derived from these fields. The title rule and the progress
    /// frame repeat Gold's 236, 196, 104 with their own fourth value, so a change to Gold has to be
    /// made there too.
    /// </summary>
    private static readonly Color Night = new(22, 27, 44);
    private static readonly Color Gold = new(236, 196, 104);
    private static readonly Color Parchment = new(222, 214, 196);
    private static readonly Color Muted = new(150, 158, 180);

    /// <summary>
    /// Being required, each property must be set in Build's initializer or the code does not
    /// compile; a new widget therefore needs both a property and an entry there.
    /// </summary>
    public required Label Title { get; init; }
    public required Label Version { get; init; }
    public required ProgressBar Progress { get; init; }
    public required Label Loading { get; init; }
    public required SaveNoticePanel SaveNotice { get; init; }
    public required Widget LoginScreen { get; init; }
    public required Button LoginAsGuestButton { get; init; }
    public required Button LoginWithFacebookButton { get; init; }
    public required Button LinkFacebookButton { get; init; }
    public required Label LoginMessage { get; init; }
    public required Widget SocialWait { get; init; }
    public required Label SocialHint { get; init; }
    public required Button CancelLoginButton { get; init; }
    public required ErrorPanel ErrorPanel { get; init; }

    public static InitialLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Background = Night;
        var ui = scene.Ui;

        // The backdrop spans the whole screen, so it is told not to block the pointer.
        var field = ui.Add(new Panel("Background", Night)).Stretch();
        field.BlocksPointer = false;
        // two faint banners behind the title, in the colours of the armies
        field.Add(new Panel("BannerLeft", new Color(64, 112, 224, 40)) { CornerRadius = 12 }).At(200, 96, 120, 380);
        // Mirrors the left banner on the 1280-wide layout: 960 + 120 = 1080 leaves 200 on the
        // right, the same as the left one's x.
        field.Add(new Panel("BannerRight", new Color(206, 62, 52, 40)) { CornerRadius = 12 }).At(960, 96, 120, 380);
        field.Add(new Panel("TitleRule", new Color(236, 196, 104, 90))).At(400, 322, 480, 3);

        // the title with a drop shadow
        ui.Add(Theme.Text("TitleShadow", "Marchhold", 112, color: new Color(0, 0, 0, 150), bold: true, valign: TextVAlign.Top, wrap: false))
            .At(4, 170, 1280, 140);
        // Same text, size and box as the shadow, which sits 4 to the right and 6 lower (170
        // against 164). Change wording or size in both places, or the shadow no longer matches.
        var title = ui.Add(Theme.Text(Names.Title, "Marchhold", 112, color: Gold, bold: true, valign: TextVAlign.Top, wrap: false))
            .At(0, 164, 1280, 140);
        ui.Add(Theme.Text("Subtitle", "Raise your town. Forge your army. March.", 28, color: Parchment, valign: TextVAlign.Top, wrap: false))
            .At(0, 340, 1280, 40);

        var bar = ui.Add(new ProgressBar(Names.Progress)
        {
            BackgroundColor = new Color(10, 12, 22, 230),
            FillColor = Gold,
            CornerRadius = 9,
        }).At(340, 470, 600, 18);
        // The outline surrounds the bar with a margin of 4 on each side: 340 - 4 = 336 and 600 + 2
        // × 4 = 608 across, 18 + 2 × 4 = 26 down. Move or resize the two together.
        ui.Add(new Panel("ProgressFrame", Color.Transparent) { OutlineColor = new Color(236, 196, 104, 120), OutlineWidth = 2, BlocksPointer = false })
            .At(336, 466, 608, 26);
        var loading = ui.Add(Theme.Text(Names.Loading, "Starting...", 24, color: Parchment, valign: TextVAlign.Top, wrap: false))
            .At(0, 508, 1280, 34);

        var footer = ui.Add(new Panel("Footer", new Color(12, 15, 26, 235))).StretchX(676, 44);
        footer.BlocksPointer = false;
        footer.Add(Theme.Text("FooterText", "A single-player fantasy army strategy", 18, TextAlign.Left, Muted, valign: TextVAlign.Top, wrap: false))
            .At(24, 12, 600, 24);
        // The text is read once, here. The offset of -24 from the right edge matches the 24 inset
        // of the text on the left.
        var version = footer.Add(Theme.Text(Names.Version, "Version " + GameContext.VersionText, 18, TextAlign.Right, Muted, valign: TextVAlign.Top, wrap: false))
            .Anchored(Anchor.TopRight, -24, 12, 300, 24);

        // the login choice, hidden until the start needs the player to pick a way in
        var login = ui.Add(new Panel(Names.LoginScreen, Color.Transparent) { BlocksPointer = false }).At(340, 400, 600, 270);
        login.Visible = false;
        var message = login.Add(Theme.Text(Names.LoginMessage, "", 22, color: Parchment, valign: TextVAlign.Top, wrap: false)).At(0, 0, 600, 30);
        var guest = login.Add(Theme.PrimaryButton(Names.LoginGuest, "Play as guest", 26)).At(150, 40, 300, 60);
        var facebook = login.Add(Theme.SecondaryButton(Names.LoginFacebook, "Log in with Facebook", 24)).At(0, 120, 290, 56);
        // Two buttons of 290 with a gap of 20 fill the panel's width of 600.
        var link = login.Add(Theme.SecondaryButton(Names.LinkFacebook, "New game with Facebook", 24)).At(310, 120, 290, 56);

        // the social login's wait, under the progress text: what the player is to do, and the way back to the choice
        var socialWait = ui.Add(new Panel(Names.SocialWait, Color.Transparent) { BlocksPointer = false }).At(340, 552, 600, 110);
        socialWait.Visible = false;
        // Starts empty, like the login message; the text is set through the returned property.
        var hint = socialWait.Add(Theme.Text(Names.SocialHint, "", 20, color: Muted, valign: TextVAlign.Top, wrap: false)).At(0, 0, 600, 28);
        var cancel = socialWait.Add(Theme.SecondaryButton(Names.CancelLogin, "Cancel", 24)).At(200, 40, 200, 52);

        var notice = SaveNoticePanel.Build(ui);
        var errors = ErrorPanel.Build(ui, scene.Engine);
        return new InitialLayout
        {
            Title = title, Version = version, Progress = bar, Loading = loading, SaveNotice = notice, LoginScreen = login,
            LoginAsGuestButton = guest, LoginWithFacebookButton = facebook, LinkFacebookButton = link, LoginMessage = message,
            SocialWait = socialWait, SocialHint = hint, CancelLoginButton = cancel, ErrorPanel = errors,
        };
    }

    /// <summary>The login buttons; otherwise the back key waits for the start to finish.</summary>
    public void Bind(InitialController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Handlers are added, not replaced, and nothing here removes them: binding the same layout
        // twice would run each click's handler twice.
        LoginAsGuestButton.OnClick += controller.ClickLoginGuest;
        LoginWithFacebookButton.OnClick += controller.ClickFacebookButton;
        LinkFacebookButton.OnClick += controller.ClickLoginFacebook;
        CancelLoginButton.OnClick += controller.ClickCancelLogin;
    }
}
