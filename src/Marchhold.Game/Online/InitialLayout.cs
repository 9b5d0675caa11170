/*
 * Lays out the start-up screen in fixed coordinates, 1280 units wide, and returns the controller
 * that drives it. Build adds the backdrop, title, bar and footer, then hands the controller the
 * bar and the loading label, the two elements it updates while the game starts. No start-up step
 * runs here: the caller begins them with StartOffline on the returned controller.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Online;

/// <summary>Builds the start-up screen: the title over a night-blue field, the progress bar and its text, the version.</summary>
public static class InitialLayout
{
    public const string TitleName = "Title";
    public const string VersionName = "VersionText";
    public const string ProgressName = "ProgressBar";
    public const string LoadingName = "LoadingText";

    private static readonly Color Night = new(22, 27, 44);
    private static readonly Color Gold = new(236, 196, 104);
    private static readonly Color Parchment = new(222, 214, 196);
    private static readonly Color Muted = new(150, 158, 180);

    public static InitialController Build(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The constructor rejects a null context, so with the check above both arguments are
        // tested before the scene is touched.
        var controller = new InitialController(context);
        scene.Background = Night;
        var ui = scene.Ui;

        var field = ui.Add(new Panel("Background", Night)).Stretch();
        field.BlocksPointer = false;
        // two faint banners behind the title, in the colours of the armies
        field.Add(new Panel("BannerLeft", new Color(64, 112, 224, 40)) { CornerRadius = 12 }).At(200, 96, 120, 380);
        // Mirrors the left banner about the centre: 1280 - 200 - 120 = 960.
        field.Add(new Panel("BannerRight", new Color(206, 62, 52, 40)) { CornerRadius = 12 }).At(960, 96, 120, 380);
        field.Add(new Panel("TitleRule", new Color(236, 196, 104, 90))).At(400, 322, 480, 3);

        // the title with a drop shadow
        ui.Add(new Label("TitleShadow", "Marchhold") { FontSize = 112, Bold = true, Color = new Color(0, 0, 0, 150), HAlign = TextAlign.Center, Wrap = false })
            .At(4, 170, 1280, 140);
        // Same box as the shadow but 4 units left and 6 up, so the shadow shows at the lower
        // right.
        ui.Add(new Label(TitleName, "Marchhold") { FontSize = 112, Bold = true, Color = Gold, HAlign = TextAlign.Center, Wrap = false })
            .At(0, 164, 1280, 140);
        ui.Add(new Label("Subtitle", "Raise your town. Forge your army. March.") { FontSize = 28, Color = Parchment, HAlign = TextAlign.Center, Wrap = false })
            .At(0, 340, 1280, 40);

        var bar = ui.Add(new ProgressBar(ProgressName)
        {
            BackgroundColor = new Color(10, 12, 22, 230),
            FillColor = Gold,
            CornerRadius = 9,
        }).At(340, 470, 600, 18);
        // Surrounds the bar with a margin of 4 on each side: 340 - 4 = 336, 470 - 4 = 466, 600 + 8
        // = 608, 18 + 8 = 26. Change both together.
        ui.Add(new Panel("ProgressFrame", Color.Transparent) { OutlineColor = new Color(236, 196, 104, 120), OutlineWidth = 2, BlocksPointer = false })
            .At(336, 466, 608, 26);
        var loading = ui.Add(new Label(LoadingName, "Starting...") { FontSize = 24, Color = Parchment, HAlign = TextAlign.Center, Wrap = false })
            .At(0, 508, 1280, 34);

        var footer = ui.Add(new Panel("Footer", new Color(12, 15, 26, 235))).StretchX(676, 44);
        footer.BlocksPointer = false;
        footer.Add(new Label("FooterText", "A single-player fantasy army strategy") { FontSize = 18, Color = Muted, Wrap = false })
            .At(24, 12, 600, 24);
        footer.Add(new Label(VersionName, "Version " + GameContext.VersionText) { FontSize = 18, Color = Muted, HAlign = TextAlign.Right, Wrap = false })
            .Anchored(Anchor.TopRight, -24, 12, 300, 24);

        // The controller silently skips updates while these two are null, so they must be set
        // before it is started.
        controller.ProgressBar = bar;
        controller.LoadingText = loading;
        return controller;
    }
}
