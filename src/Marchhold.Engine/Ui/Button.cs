/*
 * Raises OnClick by two routes. The canvas calls HandleClick when a press ends on the button it
 * began on with no drag started, and HandleKey covers Enter and Space while focused. The label is
 * a child that draws between Draw's fill and DrawOverlay's focus ring.
 */
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A pressable box with a label; <see cref="OnClick"/> runs on a click, or Enter/Space while focused.</summary>
public class Button : Widget
{
    public Button(string name = "", string text = "") : base(name)
    {
        BlocksPointer = true;
        Focusable = true;
        Label = Add(new Label("", text) { HAlign = TextAlign.Center, VAlign = TextVAlign.Middle, FontSize = 24 }).Stretch(8, 4, 8, 4);
    }

    public Label Label { get; }

    public string Text { get => Label.Text; set => Label.Text = value; }

    public Color NormalColor { get; set; } = new(62, 92, 140);
    public Color HoverColor { get; set; } = new(80, 114, 168);
    public Color PressedColor { get; set; } = new(44, 66, 104);
    public Color DisabledColor { get; set; } = new(70, 72, 80);
    public Color FocusColor { get; set; } = new(255, 220, 120);
    public float CornerRadius { get; set; } = 8;

    public event Action? OnClick;

    /// <summary>
    /// Canvas.TargetAt climbs from the hit widget and stops at the first one that returns true
    /// here.
    /// </summary>
    protected internal override bool ReceivesPointer => true;

    /// <summary>The fill for the state the player sees.</summary>
    public Color CurrentColor =>
        !InteractableInHierarchy ? DisabledColor
        : IsPressed && IsHovered ? PressedColor
        : IsHovered ? HoverColor
        : NormalColor;

    protected internal override void HandleClick(PointerEvent e)
    {
        base.HandleClick(e);
        OnClick?.Invoke();
    }

    protected internal override bool HandleKey(InputEvent e)
    {
        // Any modifier makes the key unhandled, so Shift+Enter goes on to Canvas.UnhandledKey. The
        // interactable check is needed because Canvas.Update drops a disabled widget's focus only
        // once per frame, and a key can arrive before that.
        if (e.Key is not (Key.Enter or Key.Space) || e.Modifiers != KeyModifiers.None || !InteractableInHierarchy) return false;
        OnClick?.Invoke();
        return true;
    }

    public override void Draw(DrawList list)
    {
        var c = CurrentColor;
        if (c.A > 0) list.Rect(Bounds, c, CornerRadius);
    }

    public override void DrawOverlay(DrawList list)
    {
        if (IsFocused) list.Outline(Bounds, FocusColor, 2);
    }
}
