using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

// The one place the game makes its texts and buttons: everywhere else they come from here, so every screen looks alike.
#pragma warning disable RS0030

/// <summary>The game's look shared by its screens: colours, titles, texts, cards, buttons and the resource bar.</summary>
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
    public static readonly Color Warning = new(255, 130, 110);

    /// <summary>The WCAG contrast ratio of two colours (1 to 21); large text reads from 3 up.</summary>
    public static double Contrast(Color a, Color b)
    {
        static double Channel(byte c)
        {
            var v = c / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// <paramref name="preferred"/> where it reads on <paramref name="background"/>, else the backdrop's dark or the
    /// ink's light, whichever stands out more: a text over a colour the game picks (a picture's sky) stays legible.
    /// </summary>
    public static Color ReadableOn(Color background, Color preferred)
    {
        if (Contrast(background, preferred) >= 3) return preferred;
        return Contrast(background, Backdrop) >= Contrast(background, Ink) ? Backdrop : Ink;
    }

    public static Panel CardPanel(string name = "") => new(name, Card) { CornerRadius = 14, OutlineColor = CardOutline, OutlineWidth = 2 };

    public static Label Title(string name, string text, float size = 44) =>
        new(name, text) { FontSize = size, Bold = true, Color = Gold, HAlign = TextAlign.Center, VAlign = TextVAlign.Middle };

    /// <summary>A text in the screen's ink (or the colour given), centred in its box unless told otherwise; with
    /// <paramref name="fit"/> one line that shrinks to its box (a player's name).</summary>
    public static Label Text(string name, string text, float size = 24, TextAlign align = TextAlign.Center, Color? color = null,
        bool bold = false, TextVAlign valign = TextVAlign.Middle, bool wrap = true, bool rich = true, bool fit = false) =>
        new(name, text) { FontSize = size, Color = color ?? Ink, HAlign = align, VAlign = valign, Bold = bold, Wrap = wrap, RichText = rich, ShrinkToFit = fit };

    /// <summary>A plain button in the kit's own blue, for the demonstration screens.</summary>
    public static Button Button(string name, string text, float size = 24)
    {
        var b = new Button(name, text);
        b.Label.FontSize = size;
        return b;
    }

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
