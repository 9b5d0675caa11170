/*
 * Builds the troop book screen, in which a grid of troop buttons on the left opens a details card
 * on the right, and an information dialog explains the page. Build creates the widgets in a scene,
 * giving the ones the controller needs a constant from Names, and returns them as one record. Bind
 * then connects that record's buttons to a TroopsInfoController, so Build must come first. The
 * layout holds no troop figures itself: a click goes to the controller, and the value labels start
 * empty apart from the level, which starts at "1".
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Battle;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Army;

/// <summary>The troop information browser's widgets: a button per troop type, and the details of the one opened.</summary>
public sealed record TroopsInfoLayout : IScreenLayout<TroopsInfoController>
{
    /// <summary>
    /// Build passes these texts unchanged as widget names, mixed capitals included, so changing one
    /// renames the widget for anything that looks it up by name.
    /// </summary>
    public static class Names
    {
        public const string Back = "BackButton";
        public const string DetailsScreen = "detailsScreen";
        public const string DetailsTroopName = "DetailsTroopName";
        public const string TraitsList = "TraitsList";
        public const string AttackSpeedValue = "AttackSpeedValue";
        public const string MovementValue = "MovementValue";
        public const string HitRadiusValue = "HitRadiusValue";
        public const string AttackValue = "AttackValue";
        public const string DefenceValue = "DefenceValue";
        public const string HealthValue = "HealthValue";
        public const string DescriptionText = "DescriptionText";
        public const string LevelValue = "LevelValue";
        public const string LevelUp = "LevelUpButton";
        public const string LevelDown = "LevelDownButton";
        public const string BaseValuesOn = "baseValuesOnBtn";
        public const string BaseValuesOff = "baseValuesOffBtn";
        public const string ActualValuesOn = "actualValuesOnBtn";
        public const string ActualValuesOff = "actualValuesOffBtn";
        public const string PicturePanel = "PicturePanel";
        public const string HideDetails = "HideDetailsButton";
        public const string Info = "InfoButton";
        public const string InfoScreen = "infoScreen";
        public const string CloseInfo = "CloseInfoButton";

        /// <summary>A type's button in the list ("Spearman Icon").</summary>
        public static string TypeIcon(string type) => type + " Icon";
    }

    /// <summary>
    /// Follows the order of the troop catalogue. Each button is paired with its type so that Bind
    /// can pass the type on without parsing it back out of the widget's name.
    /// </summary>
    public required (string Type, Button Button)[] TypeButtons { get; init; }
    public required Button Back { get; init; }
    public required Panel DetailsScreen { get; init; }
    public required Label DetailsTroopName { get; init; }
    public required Label TraitsList { get; init; }
    /// <summary>
    /// Shown under the caption "Attack delay (s)", so the text placed here should be a time in
    /// seconds, where a smaller number means faster attacks.
    /// </summary>
    public required Label AttackSpeedValue { get; init; }
    public required Label MovementValue { get; init; }
    /// <summary>
    /// Shown under the caption "Reach".
    /// </summary>
    public required Label HitRadiusValue { get; init; }
    public required Label AttackValue { get; init; }
    public required Label DefenceValue { get; init; }
    public required Label HealthValue { get; init; }
    public required Label DescriptionText { get; init; }
    public required Label LevelValue { get; init; }
    public required Button LevelUp { get; init; }
    public required Button LevelDown { get; init; }
    /// <summary>
    /// Each On and Off pair is one switch made of two buttons in the same place: On has the primary
    /// style, Off the secondary one. Both call the same controller method.
    /// </summary>
    public required Button BaseValuesOn { get; init; }
    public required Button BaseValuesOff { get; init; }
    public required Button ActualValuesOn { get; init; }
    public required Button ActualValuesOff { get; init; }
    /// <summary>
    /// Build leaves this widget empty; it only reserves a 160 by 160 square in the card's top left
    /// corner.
    /// </summary>
    public required Widget PicturePanel { get; init; }
    public required Button HideDetails { get; init; }
    public required Button Info { get; init; }
    public required Modal InfoScreen { get; init; }
    public required Button CloseInfo { get; init; }

    /// <summary>
    /// Positions inside the details card and the dialog are relative to those parents, so moving a
    /// parent moves its contents with it. Throws when the scene is null.
    /// </summary>
    public static TroopsInfoLayout Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = scene.Ui;
        scene.Background = Theme.Backdrop;
        ui.Add(new Panel("Background", Theme.Backdrop)).Stretch();
        ui.Add(Theme.Title("TroopsInfoTitle", "Troop book", 36)).At(20, 10, 500, 50);
        var back = ui.Add(Theme.SecondaryButton(Names.Back, "Back", 22)).Anchored(Anchor.TopRight, -20, 12, 180, 48);
        // The offset clears the Back button: 20 margin + 180 width + 12 gap = 212.
        var info = ui.Add(Theme.SecondaryButton(Names.Info, "?", 26)).Anchored(Anchor.TopRight, -212, 12, 56, 48);

        // every type with a figure, the leader last: six columns of small picture buttons on the left
        var list = ui.Add(new ScrollView("TypeList")).At(20, 70, 520, 636);
        var types = TroopCatalogue.FigureTypes;
        var buttons = new (string, Button)[types.Count];
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i];
            // Five buttons to a row, in steps of 102, which leaves a gap of 6 between buttons of
            // 96. For example, i = 7 gives column 2 and row 1, so x = 204 and y = 102.
            var button = list.Content.Add(Theme.Button(Names.TypeIcon(type), "", 12)).At(i % 5 * 102, i / 5 * 102, 96, 96);
            button.NormalColor = new Color(70, 60, 50);
            button.Add(new Image("Picture") { PreserveAspect = true }).At(12, 2, 72, 70);
            // The name has a single line of 18 below the picture, which ends at 72, so wrapping is
            // off; a second line would not fit in the button's 96.
            button.Add(Theme.Text("TroopName", type, 12, wrap: false)).At(0, 74, 96, 18);
            buttons[i] = (type, button);
        }
        // The height must cover each started row, so the division rounds up: 10 types give 14 / 5
        // = 2 rows and 204, while 11 give 15 / 5 = 3 rows and 306. The width is five steps of 102.
        list.Content.At(0, 0, 510, (types.Count + 4) / 5 * 102);

        // under the details: what the place shows once they are closed
        ui.Add(Theme.Text("", "Tap a troop to read about it.", 22, color: Theme.Muted)).At(560, 70, 700, 636);
        // Takes exactly the same rectangle as the hint above and is added after it, so the open
        // card covers the hint.
        var details = ui.Add(Theme.CardPanel(Names.DetailsScreen)).At(560, 70, 700, 636);
        var picture = details.Add(new Widget(Names.PicturePanel)).At(20, 20, 160, 160);
        var name = details.Add(Theme.Title(Names.DetailsTroopName, "", 34)).At(200, 16, 340, 46);
        name.HAlign = TextAlign.Left;
        var traits = details.Add(Theme.Text(Names.TraitsList, "", 18, TextAlign.Left, valign: TextVAlign.Top)).At(200, 66, 300, 190);

        // Adds one caption and value row to the card and returns only the value label, since the
        // caption never changes. Rows are 34 apart: i = 5 gives y = 440 and ends at 470, just
        // above the description at 480. A seventh row would run into it.
        Label Value(string caption, string valueName, int i)
        {
            var y = 270 + i * 34;
            details.Add(Theme.Text("", caption, 19, TextAlign.Left, Theme.Muted)).At(24, y, 190, 30);
            return details.Add(Theme.Text(valueName, "", 21, TextAlign.Left, bold: true)).At(220, y, 130, 30);
        }
        var attack = Value("Attack", Names.AttackValue, 0);
        var defence = Value("Defence", Names.DefenceValue, 1);
        var health = Value("Health", Names.HealthValue, 2);
        var attackSpeed = Value("Attack delay (s)", Names.AttackSpeedValue, 3);
        var movement = Value("Movement", Names.MovementValue, 4);
        var hitRadius = Value("Reach", Names.HitRadiusValue, 5);

        details.Add(Theme.Text("", "Level", 19, color: Theme.Muted)).At(380, 270, 280, 28);
        var down = details.Add(Theme.SecondaryButton(Names.LevelDown, "-", 28)).At(390, 302, 64, 56);
        var level = details.Add(Theme.Text(Names.LevelValue, "1", 34, color: Theme.Gold, bold: true)).At(460, 302, 100, 56);
        var up = details.Add(Theme.SecondaryButton(Names.LevelUp, "+", 28)).At(566, 302, 64, 56);
        // Both buttons of a pair share one rectangle and neither is hidden here, so showing the
        // right one is left to code outside this method. Keep their positions and captions equal,
        // or the switch will seem to jump when it changes.
        var baseOn = details.Add(Theme.PrimaryButton(Names.BaseValuesOn, "Base values", 18)).At(380, 378, 140, 44);
        var baseOff = details.Add(Theme.SecondaryButton(Names.BaseValuesOff, "Base values", 18)).At(380, 378, 140, 44);
        var actualOn = details.Add(Theme.PrimaryButton(Names.ActualValuesOn, "With equipment", 18)).At(528, 378, 150, 44);
        var actualOff = details.Add(Theme.SecondaryButton(Names.ActualValuesOff, "With equipment", 18)).At(528, 378, 150, 44);

        var description = details.Add(Theme.Text(Names.DescriptionText, "", 18, TextAlign.Left, valign: TextVAlign.Top)).At(24, 480, 652, 140);
        var hide = details.Add(Theme.SecondaryButton(Names.HideDetails, "Close", 18)).At(560, 16, 120, 40);
        // The card starts closed, which leaves the hint visible until a troop is opened.
        details.Hide();

        var (infoScreen, infoCard) = Theme.Dialog(ui, Names.InfoScreen, 680, 400);
        infoCard.Add(Theme.Title("", "The troop book", 30)).StretchX(16, 44);
        infoCard.Add(Theme.Text("", "Tap a troop to read about it. Its attack, defence and health show at the level you choose with - and +, "
            + "from 1 to 15: merging two equal troops makes one of the next level.\n\nBase values are the troop's own; with equipment "
            + "they include what your blacksmith, beast trainer and mage tower have made. A note at the top of the traits tells "
            + "which victories open a troop for recruitment.", 19, valign: TextVAlign.Top)).StretchX(70, 240, 30, 30);
        // Centred in the card of 680: 250 + 180 / 2 = 340.
        var closeInfo = infoCard.Add(Theme.PrimaryButton(Names.CloseInfo, "OK", 22)).At(250, 326, 180, 52);

        // The properties are required, so a widget added to the record but forgotten here fails to
        // compile.
        return new TroopsInfoLayout
        {
            Info = info, InfoScreen = infoScreen, CloseInfo = closeInfo,
            TypeButtons = buttons, Back = back, DetailsScreen = details, DetailsTroopName = name, TraitsList = traits,
            AttackSpeedValue = attackSpeed, MovementValue = movement, HitRadiusValue = hitRadius, AttackValue = attack,
            DefenceValue = defence, HealthValue = health, DescriptionText = description, LevelValue = level,
            LevelUp = up, LevelDown = down, BaseValuesOn = baseOn, BaseValuesOff = baseOff, ActualValuesOn = actualOn,
            ActualValuesOff = actualOff, PicturePanel = picture, HideDetails = hide,
        };
    }

    /// <summary>
    /// Call once for each layout: the click handlers are added, not replaced, so a second call
    /// would make every click run its action twice.
    /// </summary>
    public void Bind(TroopsInfoController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // The loop variables are new in each round, so each handler keeps its own type.
        foreach (var (type, button) in TypeButtons) button.OnClick += () => controller.ShowDetailsScreen(type, false);
        Back.OnClick += controller.Back;
        LevelUp.OnClick += controller.LevelUp;
        LevelDown.OnClick += controller.LevelDown;
        BaseValuesOff.OnClick += controller.PressBaseValuesButton;
        BaseValuesOn.OnClick += controller.PressBaseValuesButton;
        ActualValuesOff.OnClick += controller.PressActualValuesButton;
        ActualValuesOn.OnClick += controller.PressActualValuesButton;
        HideDetails.OnClick += controller.HideDetailsScreen;
        Info.OnClick += controller.ShowInfoScreen;
        CloseInfo.OnClick += controller.HideInfoScreen;
        // Going back while the dialog is open closes it the same way as its OK button. This is an
        // assignment, so it replaces any earlier handler.
        InfoScreen.OnBack = controller.HideInfoScreen;
    }
}
