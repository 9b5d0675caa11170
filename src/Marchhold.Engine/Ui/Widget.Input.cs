using System.Numerics;
using Marchhold.Engine.Input;

namespace Marchhold.Engine.Ui;

/// <summary>
/// Pointer and keyboard. Hit testing finds the top-most visible widget that blocks the pointer; the event goes to the
/// nearest widget from there up that takes pointer input, so decorations inside a button do not steal its clicks.
/// </summary>
public partial class Widget
{
    private bool _interactable = true;

    /// <summary>False greys a control out: it still catches the pointer but does nothing. Applies to everything under it.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool InteractableInHierarchy => _interactable && (Parent?.InteractableInHierarchy ?? true);

    /// <summary>True: the pointer stops here. False: it passes through to what lies under (labels, decorations).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Takes drags itself (a dragged icon) instead of leaving them to an enclosing scroll view.</summary>
    public bool Draggable { get; set; }

    /// <summary>Reached by Tab and Shift+Tab.</summary>
    public bool Focusable { get; set; }

    /// <summary>True while this widget holds the keyboard focus.</summary>
    public bool IsFocused => Canvas?.Focused == this;

    /// <summary>True while the pointer is over this widget (as the receiver of its events).</summary>
    public bool IsHovered => Canvas?.Hovered == this;

    /// <summary>True while the pointer went down on this widget and is still down, and no scroll view took it.</summary>
    public bool IsPressed => Canvas is { } c && c.Pressed == this && !c.PressTakenByDrag;

    public event Action<PointerEvent>? PointerEntered;
    public event Action<PointerEvent>? PointerExited;
    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerUp;
    public event Action<PointerEvent>? Clicked;
    public event Action<PointerEvent>? DragStarted;
    public event Action<PointerEvent>? Dragged;
    public event Action<PointerEvent>? DragEnded;

    /// <summary>Whether pointer events stop at this widget on their way up from the hit.</summary>
    protected internal virtual bool ReceivesPointer =>
        Draggable || PointerDown is not null || PointerUp is not null || Clicked is not null || DragStarted is not null || Dragged is not null;

    /// <summary>Whether a drag that starts on this widget or under it is this widget's.</summary>
    protected internal virtual bool HandlesDrag => Draggable;

    /// <summary>Keyboard focus comes with a click (input fields), not only with Tab.</summary>
    protected internal virtual bool FocusOnPointer => false;

    /// <summary>The clip rectangle of the children, when they are masked (scroll views).</summary>
    protected internal virtual bool ClipsChildren => false;

    /// <summary>
    /// The top-most visible widget at a canvas point that blocks the pointer, respecting masks. A dragged icon that
    /// follows the pointer passes itself as <paramref name="ignore"/> to find the slot under it.
    /// </summary>
    public Widget? HitTest(Vector2 p, Widget? ignore = null)
    {
        if (!Visible || ReferenceEquals(this, ignore)) return null;
        var inside = Covers(p);
        if (inside || !ClipsChildren)
        {
            for (var i = _children.Count - 1; i >= 0; i--)
            {
                var hit = _children[i].HitTest(p, ignore);
                if (hit is not null) return hit;
            }
        }
        return inside && BlocksPointer ? this : null;
    }

    /// <summary>True when a canvas point falls on this widget for the pointer: its bounds, unless it covers more.</summary>
    protected virtual bool Covers(Vector2 p) => _bounds.Contains(p.X, p.Y);

    protected internal virtual void HandlePointerEnter(PointerEvent e) => PointerEntered?.Invoke(e);
    protected internal virtual void HandlePointerExit(PointerEvent e) => PointerExited?.Invoke(e);
    protected internal virtual void HandlePointerDown(PointerEvent e) => PointerDown?.Invoke(e);
    protected internal virtual void HandlePointerUp(PointerEvent e) => PointerUp?.Invoke(e);
    protected internal virtual void HandleClick(PointerEvent e) => Clicked?.Invoke(e);
    protected internal virtual void HandleDragStart(PointerEvent e) => DragStarted?.Invoke(e);
    protected internal virtual void HandleDrag(PointerEvent e) => Dragged?.Invoke(e);
    protected internal virtual void HandleDragEnd(PointerEvent e) => DragEnded?.Invoke(e);

    /// <summary>The mouse wheel over this widget; true when it was used. Positive is away from the player (up).</summary>
    protected internal virtual bool HandleWheel(Vector2 position, float amount) => false;

    /// <summary>A key while this widget has the focus; true when it was used.</summary>
    protected internal virtual bool HandleKey(InputEvent e) => false;

    /// <summary>A typed character while this widget has the focus; true when it was used.</summary>
    protected internal virtual bool HandleText(char c) => false;

    protected internal virtual void HandleFocusChanged(bool focused) { }
}
