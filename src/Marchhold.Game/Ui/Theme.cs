/*
 * Builds the widgets that give screens one look, colouring them from the palette declared at the
 * top. The card, title, text and button makers return a new widget that has no parent yet, so the
 * caller adds and places it. ResourceBar and Dialog instead attach what they build to the parent
 * they are given and lay it out themselves. Nothing is remembered between calls, so a second call
 * on the same parent adds a second bar or dialog.
 */
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>The game's look shared by its screens: colours, titles, cards, buttons and the resource bar.</summary>
public static class Theme
{
    public static readonly Color Backdrop = new(34, 30, 28);
    public static readonly Color Card = new(58, 48, 40);
    public static readonly Color CardOutline = new(150, 120, 70);
    public static readonly Color Ink = new(245, 236, 214);
    public static readonly Color Muted = new(196, 182, 156);
    public static readonly Color Gold = new(250, 204, 84);
    public static readonly Color Primary = new(52, 112, 64);
    public static readonly Color PrimaryHover = new(68, 138, 80);
    public static readonly Color Secondary = new(84, 74, 108);
    public static readonly Color SecondaryHover = new(104, 92, 134);
    public static readonly Color Danger = new(140, 52, 44);

    /// <summary>Resource name, caption and chip colour, in the order the bar shows them.</summary>
    public static readonly (string Resource, string Caption, Color Chip)[] Resources =
    [
        (PrefStore.Gold, "Gold", new Color(240, 196, 60)),
        (PrefStore.Iron, "Iron", new Color(150, 160, 176)),
        (PrefStore.Wood, "Wood", new Color(150, 100, 56)),
        (PrefStore.Food, "Food", new Color(210, 120, 80)),
        (PrefStore.Crystals, "Crystals", new Color(130, 200, 240)),
        (PrefStore.Population, "Population", new Color(220, 220, 220)),
    ];

    /// <summary>The element name of a resource's counter ("GoldText").</summary>
    public static string ResourceLabelName(string resource) => resource + "Text";

    public static Panel CardPanel(string name = "") => new(name, Card) { CornerRadius = 14, OutlineColor = CardOutline, OutlineWidth = 2 };

    public static Label Title(string name, string text, float size = 44) =>
        new(name, text) { FontSize = size, Bold = true, Color = Gold, HAlign = TextAlign.Center, VAlign = TextVAlign.Middle };

    public static Label Text(string name, string text, float size = 24, TextAlign align = TextAlign.Center) =>
        new(name, text) { FontSize = size, Color = Ink, HAlign = align, VAlign = TextVAlign.Middle };

    public static Button PrimaryButton(string name, string text, float size = 26)
    {
        // The three greens signal the button's state: the green channel is 112 at rest, 138 under
        // the pointer and 86 while pressed.
        var b = new Button(name, text) { NormalColor = Primary, HoverColor = PrimaryHover, PressedColor = new Color(40, 86, 50), CornerRadius = 10 };
        b.Label.FontSize = size;
        b.Label.Bold = true;
        return b;
    }

    public static Button SecondaryButton(string name, string text, float size = 24)
    {
        var b = new Button(name, text) { NormalColor = Secondary, HoverColor = SecondaryHover, PressedColor = new Color(62, 54, 82), CornerRadius = 10 };
        b.Label.FontSize = size;
        return b;
    }

    /// <summary>A band across the top with the six resource counters, each a label named as the screens look for it.</summary>
    public static Panel ResourceBar(Widget parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var bar = parent.Add(new Panel("ResourcesBar", new Color(20, 18, 16, 220))).StretchX(0, 64);
        // A sixth of a 1280-wide layout, about 213.3 units, so the last cell starts near 1066.7
        // and ends at 1280. The 6 does not follow the table: a seventh resource would start at
        // 1280, past that width, unless this divisor changes too.
        const float width = 1280f / 6;
        for (var i = 0; i < Resources.Length; i++)
        {
            var (resource, caption, chip) = Resources[i];
            var cell = bar.Add(new Widget("Resource" + resource)).At(i * width, 0, width, 64);
            cell.Add(new Panel("", chip) { CornerRadius = 9 }).At(14, 14, 18, 36);
            // Text starts at 42, ten units right of the chip's edge at 14 + 18 = 32, and its width
            // of about 165.3 stops it 6 units short of the next cell.
            cell.Add(new Label("", caption) { FontSize = 16, Color = Muted }).At(42, 6, width - 48, 22);
            // The count stays "0" until a screen finds this label by its name and writes the
            // amount, so the name must keep coming from ResourceLabelName.
            cell.Add(new Label(ResourceLabelName(resource), "0") { FontSize = 26, Bold = true, Color = Ink }).At(42, 26, width - 48, 32);
        }
        return bar;
    }

    /// <summary>A dimmed full-screen blocker with a centred card, hidden until shown.</summary>
    public static (Modal Screen, Panel Card) Dialog(Widget parent, string name, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var screen = parent.Add(new Modal(name)).Stretch();
        // The card is a child of the blocker, so callers put their content in the card but show
        // and hide the screen.
        var card = screen.Add(CardPanel(name + "Card")).Centered(width, height);
        screen.Hide();
        return (screen, card);
    }
}
