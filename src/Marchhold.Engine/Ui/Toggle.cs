/*
 * Draws a square box with a label to its right and flips an on/off state by click or by key.
 * HandleClick and HandleKey both go through Flip, the one place that raises OnChanged. The label
 * is an ordinary child, while the box is painted by Draw from BoxRect, so both take their space
 * from the toggle's height.
 */
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>An on/off box with a label beside it. Setting <see cref="IsOn"/> from code does not raise <see cref="OnChanged"/>.</summary>
public class Toggle : Widget
{
    public Toggle(string name = "", string text = "", bool isOn = false) : base(name)
    {
        BlocksPointer = true;
        Focusable = true;
        IsOn = isOn;
        Label = Add(new Label("", text) { VAlign = TextVAlign.Middle, FontSize = 24 });
    }

    public Label Label { get; }
    public string Text { get => Label.Text; set => Label.Text = value; }
    public bool IsOn { get; set; }

    public Color BoxColor { get; set; } = new(30, 34, 44);
    public Color CheckColor { get; set; } = new(120, 200, 120);
    public Color BorderColor { get; set; } = new(160, 170, 190);
    public Color FocusColor { get; set; } = new(255, 220, 120);

    public event Action<bool>? OnChanged;

    /// <summary>
    /// The base property wants a subscriber or Draggable; a toggle acts on clicks in its own
    /// override, so it must receive them without either.
    /// </summary>
    protected internal override bool ReceivesPointer => true;

    /// <summary>The square box at the left, as tall as the toggle.</summary>
    public RectF BoxRect => new(Bounds.X, Bounds.Y, Bounds.Height, Bounds.Height);

    protected override void LayoutChildren()
    {
        var b = Bounds;
        var gap = b.Height + 10;
        // At 200 by 30 the gap is 40 and the label gets the remaining 160; a toggle narrower than
        // the gap gives it 0.
        Label.LayoutIn(new RectF(b.X + gap, b.Y, Math.Max(0, b.Width - gap), b.Height));
        // Starts at 1 because the constructor adds Label as child 0.
        for (var i = 1; i < Children.Count; i++) Children[i].LayoutIn(b);
    }

    /// <summary>Flips the state as a player does, raising <see cref="OnChanged"/>.</summary>
    public void Flip()
    {
        IsOn = !IsOn;
        OnChanged?.Invoke(IsOn);
    }

    protected internal override void HandleClick(PointerEvent e)
    {
        // Clicked handlers run first and still see the old IsOn; OnChanged handlers see the new
        // one.
        base.HandleClick(e);
        Flip();
    }

    protected internal override bool HandleKey(InputEvent e)
    {
        // Returning false reports the key as unused, also for Enter or Space with a modifier held.
        if (e.Key is not (Key.Enter or Key.Space) || e.Modifiers != KeyModifiers.None) return false;
        Flip();
        return true;
    }

    public override void Draw(DrawList list)
    {
        var box = BoxRect;
        var dim = InteractableInHierarchy ? 1f : 0.5f;
        list.Rect(box, BoxColor.WithAlpha(dim), 4);
        list.Outline(box, BorderColor.WithAlpha(dim), 2);
        if (IsOn)
        {
            var inset = box.Width * 0.22f;
            list.Rect(new RectF(box.X + inset, box.Y + inset, box.Width - inset * 2, box.Height - inset * 2), CheckColor.WithAlpha(dim), 3);
        }
    }

    public override void DrawOverlay(DrawList list)
    {
        if (IsFocused) list.Outline(Bounds, FocusColor, 2);
    }
}
