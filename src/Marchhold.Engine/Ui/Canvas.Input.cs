using System.Numerics;
using Marchhold.Engine.Input;

namespace Marchhold.Engine.Ui;

/// <summary>Input routing: pointer press, click, drag and hover; wheel; keyboard focus and Tab order.</summary>
public sealed partial class Canvas
{
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private bool _pressCancelled;

    /// <summary>Movement in canvas units before a press becomes a drag (and a scroll view takes it).</summary>
    public float DragThreshold { get; set; } = 8;

    public Widget? Focused { get; private set; }
    public Widget? Hovered { get; private set; }
    public Widget? Pressed { get; private set; }

    /// <summary>The widget that is taking the current drag, if one started.</summary>
    public Widget? Dragging { get; private set; }

    public Vector2 PointerPosition => _lastPointer;

    /// <summary>True when an enclosing widget (a scroll view) took the current press as its drag: no click will follow.</summary>
    public bool PressTakenByDrag => Pressed is not null && _pressCancelled;

    /// <summary>Keys no focused widget, dialog or back action used (shortcuts of a screen).</summary>
    public event Action<InputEvent>? UnhandledKey;

    /// <summary>What the back key does on this screen when no dialog is open (leave, ask to leave); null does nothing.</summary>
    public Action? BackAction { get; set; }

    /// <summary>Routes one input event (screen pixels) to the widgets; true when a widget took it.</summary>
    public bool Dispatch(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown: return PointerDownAt(ScreenToCanvas(e.Position), e.Modifiers);
            case InputKind.PointerUp: return PointerUpAt(ScreenToCanvas(e.Position), e.Modifiers);
            case InputKind.PointerMove: return PointerMoveTo(ScreenToCanvas(e.Position), e.Modifiers);
            case InputKind.Wheel: return WheelAt(ScreenToCanvas(e.Position), e.Wheel);
            case InputKind.KeyDown: return KeyDown(e);
            case InputKind.Text:
                return Focused is { } f && f.HandleText(e.Character);
            default: return false;
        }
    }

    /// <summary>The widget that would receive a press at a canvas point, and the top-most widget hit there.</summary>
    public Widget? TargetAt(Vector2 p, out Widget? hit)
    {
        Layout();
        hit = HitTest(p);
        for (var w = hit; w is not null; w = w.Parent)
        {
            if (w.ReceivesPointer) return w;
        }
        return hit;
    }

    private bool PointerDownAt(Vector2 p, KeyModifiers mods)
    {
        var target = TargetAt(p, out var hit);
        _pressPosition = p;
        _lastPointer = p;
        _pressCancelled = false;
        Dragging = null;
        SetHovered(target, p, hit);
        if (target is null || !target.InteractableInHierarchy)
        {
            // a greyed-out control still swallows the press, so nothing under it fires
            Pressed = null;
            Focus(null);
            return hit is not null;
        }
        Pressed = target;
        Focus(target.FocusOnPointer && target.Focusable ? target : null);
        target.HandlePointerDown(new PointerEvent(p, Vector2.Zero, p, hit, mods));
        return true;
    }

    private bool PointerMoveTo(Vector2 p, KeyModifiers mods)
    {
        var delta = p - _lastPointer;
        var target = TargetAt(p, out var hit);
        SetHovered(target, p, hit);
        _lastPointer = p;
        if (Pressed is not { } pressed) return hit is not null;
        if (Dragging is null && !_pressCancelled && Vector2.Distance(p, _pressPosition) > DragThreshold)
        {
            for (var w = pressed; w is not null; w = w.Parent)
            {
                if (w.HandlesDrag && w.InteractableInHierarchy && w.VisibleInHierarchy)
                {
                    Dragging = w;
                    break;
                }
            }
            if (Dragging is not null)
            {
                // the press now belongs to the drag: a button under a scrolled list is not clicked
                _pressCancelled = !ReferenceEquals(Dragging, pressed);
                Dragging.HandleDragStart(new PointerEvent(p, p - _pressPosition, _pressPosition, hit, mods));
            }
        }
        Dragging?.HandleDrag(new PointerEvent(p, delta, _pressPosition, hit, mods));
        return true;
    }

    private bool PointerUpAt(Vector2 p, KeyModifiers mods)
    {
        var delta = p - _lastPointer;
        _lastPointer = p;
        var target = TargetAt(p, out var hit);
        var pressed = Pressed;
        var dragging = Dragging;
        Pressed = null;
        Dragging = null;
        if (pressed is null)
        {
            SetHovered(target, p, hit);
            return hit is not null;
        }
        var e = new PointerEvent(p, delta, _pressPosition, hit, mods);
        // the pressed widget always hears the release, even when a scroll view took the drag, so a long press it began ends
        pressed.HandlePointerUp(e);
        if (dragging is not null) dragging.HandleDragEnd(e);
        else if (!_pressCancelled && ReferenceEquals(target, pressed) && pressed.VisibleInHierarchy && pressed.InteractableInHierarchy)
            pressed.HandleClick(e);
        SetHovered(TargetAt(p, out hit), p, hit);
        return true;
    }

    private bool WheelAt(Vector2 p, float amount)
    {
        Layout();
        for (var w = HitTest(p); w is not null; w = w.Parent)
        {
            if (w.InteractableInHierarchy && w.HandleWheel(p, amount)) return true;
        }
        return false;
    }

    private void SetHovered(Widget? target, Vector2 p, Widget? hit)
    {
        if (ReferenceEquals(target, Hovered)) return;
        var e = new PointerEvent(p, Vector2.Zero, _pressPosition, hit);
        var old = Hovered;
        Hovered = target;
        old?.HandlePointerExit(e);
        target?.HandlePointerEnter(e);
    }

    private bool KeyDown(InputEvent e)
    {
        if (Focused is { } f && f.HandleKey(e)) return true;
        if (e.Key == Key.Tab)
        {
            MoveFocus((e.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
            return true;
        }
        if (e.Key == Key.Back && Back()) return true;
        UnhandledKey?.Invoke(e);
        return false;
    }

    /// <summary>
    /// The back key: the dialog on top closes (as its own close control would), and with no dialog open the screen's
    /// <see cref="BackAction"/> runs. True when something took it.
    /// </summary>
    public bool Back()
    {
        if (TopModal() is { } modal)
        {
            modal.Back();
            return true;
        }
        if (BackAction is not { } back) return false;
        back();
        return true;
    }

    /// <summary>The shown modal drawn last, the one the player sees on top; null when none is shown.</summary>
    public Modal? TopModal()
    {
        Modal? top = null;
        foreach (var w in Descendants())
        {
            if (w is Modal m && m.VisibleInHierarchy) top = m;
        }
        return top;
    }

    /// <summary>Gives a widget the keyboard focus (null clears it).</summary>
    public void Focus(Widget? w)
    {
        if (ReferenceEquals(w, Focused)) return;
        var old = Focused;
        Focused = w;
        old?.HandleFocusChanged(false);
        w?.HandleFocusChanged(true);
        if (w is not null)
        {
            for (var a = w.Parent; a is not null; a = a.Parent)
            {
                if (a is ScrollView sv) sv.ScrollIntoView(w);
            }
        }
    }

    /// <summary>Focusable widgets Tab visits, in tree order; inside the top-most shown modal only, when there is one.</summary>
    public List<Widget> TabOrder()
    {
        Widget scope = TopModal() ?? (Widget)this;
        var list = new List<Widget>();
        foreach (var w in scope.Descendants())
        {
            if (w.Focusable && w.VisibleInHierarchy && w.InteractableInHierarchy) list.Add(w);
        }
        return list;
    }

    /// <summary>Moves the focus forward (+1) or back (-1) in Tab order, wrapping round.</summary>
    public void MoveFocus(int direction)
    {
        var order = TabOrder();
        if (order.Count == 0)
        {
            Focus(null);
            return;
        }
        var i = Focused is null ? -1 : order.IndexOf(Focused);
        int next;
        if (i < 0) next = direction >= 0 ? 0 : order.Count - 1;
        else next = ((i + Math.Sign(direction == 0 ? 1 : direction)) % order.Count + order.Count) % order.Count;
        Focus(order[next]);
    }
}
