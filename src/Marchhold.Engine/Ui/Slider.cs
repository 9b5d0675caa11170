/*
 * Keeps a number inside a range and lets the pointer or keyboard change it. Every write to the
 * value passes through Constrain, and player input reaches it by way of SetValueFromPlayer, which
 * alone raises the event. Pointer mapping and drawing both use TrackRect, so the handle's centre
 * lands where the pointer set it, apart from rounding and clamping. The code relies on the minimum
 * never exceeding the maximum, which the constructor and both range setters maintain.
 */
using System.Numerics;
using Marchhold.Engine.Input;
using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>
/// A horizontal value picker: click or drag to set, Left/Right while focused to step. Setting <see cref="Value"/> from
/// code does not raise <see cref="OnChanged"/>.
/// </summary>
public class Slider : Widget
{
    private float _min;
    private float _max = 1;
    private float _value;

    public Slider(string name = "", float min = 0, float max = 1, float value = 0) : base(name)
    {
        BlocksPointer = true;
        Focusable = true;
        _min = min;
        _max = Math.Max(min, max);
        // Set last, because it is clamped against the range stored above.
        Value = value;
    }

    /// <summary>
    /// Raising Min past Max drags Max along: on 0..1, setting 5 gives the range 5..5 and the value
    /// 5, with no event.
    /// </summary>
    public float Min { get => _min; set { _min = value; if (_max < _min) _max = _min; Value = _value; } }
    /// <summary>
    /// Held at Min or above, so set Min first when moving a range down.
    /// </summary>
    public float Max { get => _max; set { _max = Math.Max(_min, value); Value = _value; } }

    /// <summary>Only whole values (a count of workers, a level).</summary>
    public bool WholeNumbers { get; set; }

    public float Value { get => _value; set => _value = Constrain(value); }

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized => _max > _min ? (_value - _min) / (_max - _min) : 0;

    public Color TrackColor { get; set; } = new(30, 34, 44);
    public Color FillColor { get; set; } = new(90, 150, 220);
    public Color HandleColor { get; set; } = new(230, 232, 240);
    public Color FocusColor { get; set; } = new(255, 220, 120);

    public event Action<float>? OnChanged;

    protected internal override bool ReceivesPointer => true;
    protected internal override bool HandlesDrag => true;

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) v = _min;
        // Halves round away from zero, so 2.5 becomes 3 and not the even 2. Clamping follows,
        // since rounding can leave the range.
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        v = Math.Clamp(v, _min, _max);
        // Only a fractional end can leave a non-whole value here. With 0.5..3.5, 3.6 rounds to 4,
        // clamps to 3.5 and ends as 3; with 0.2..0.8 no whole value fits, so the end itself stays.
        if (WholeNumbers && v != MathF.Round(v))
        {
            // a range with fractional ends: take the nearest whole value inside it, if it has one
            var whole = v <= _min ? MathF.Ceiling(_min) : MathF.Floor(_max);
            if (whole >= _min && whole <= _max) v = whole;
        }
        return v;
    }

    /// <summary>Sets the value as a player does, raising <see cref="OnChanged"/> when it changed.</summary>
    public void SetValueFromPlayer(float v)
    {
        var old = _value;
        Value = v;
        // Compares after constraining, so pushing past an end or dragging within one whole step
        // raises nothing.
        if (_value != old) OnChanged?.Invoke(_value);
    }

    private void SetFromPointer(Vector2 p)
    {
        var b = TrackRect;
        // A track of no width gives the minimum. On a track from 100 to 300 with the range 0..10,
        // a pointer at 150 gives 0.25 and so 2.5.
        var t = b.Width > 0 ? Math.Clamp((p.X - b.X) / b.Width, 0, 1) : 0;
        SetValueFromPlayer(_min + t * (_max - _min));
    }

    /// <summary>The span the handle's centre travels.</summary>
    public RectF TrackRect
    {
        get
        {
            var b = Bounds;
            var r = b.Height / 2;
            // Inset by half the height at each end, so the round handle never leaves Bounds: 200
            // by 20 leaves a span of 180.
            return new RectF(b.X + r, b.Y, Math.Max(0, b.Width - 2 * r), b.Height);
        }
    }

    protected internal override void HandlePointerDown(PointerEvent e)
    {
        base.HandlePointerDown(e);
        SetFromPointer(e.Position);
    }

    protected internal override void HandleDrag(PointerEvent e)
    {
        base.HandleDrag(e);
        // Uses the absolute position, not the movement, so clamping beyond the ends leaves no
        // offset when the pointer returns.
        SetFromPointer(e.Position);
    }

    protected internal override bool HandleKey(InputEvent e)
    {
        // A tenth of the range, or 1 for whole numbers. The keys below count as handled even when
        // the value is already at its end.
        var step = WholeNumbers ? 1 : (_max - _min) / 10;
        switch (e.Key)
        {
            case Key.Left or Key.Down: SetValueFromPlayer(_value - step); return true;
            case Key.Right or Key.Up: SetValueFromPlayer(_value + step); return true;
            case Key.Home: SetValueFromPlayer(_min); return true;
            case Key.End: SetValueFromPlayer(_max); return true;
            default: return false;
        }
    }

    public override void Draw(DrawList list)
    {
        var b = Bounds;
        var dim = InteractableInHierarchy ? 1f : 0.5f;
        var th = b.Height / 3;
        var track = new RectF(b.X, b.Y + (b.Height - th) / 2, b.Width, th);
        list.Rect(track, TrackColor.WithAlpha(dim), th / 2);
        var t = TrackRect;
        var hx = t.X + t.Width * Normalized;
        // The groove spans all of Bounds while the handle's centre travels TrackRect, so at the
        // minimum the fill is still half a handle wide, beneath the handle.
        if (hx > track.X) list.Rect(track with { Width = hx - track.X }, FillColor.WithAlpha(dim), th / 2);
        var r = b.Height / 2;
        list.Rect(new RectF(hx - r, b.Y, r * 2, b.Height), HandleColor.WithAlpha(dim), r);
    }

    public override void DrawOverlay(DrawList list)
    {
        if (IsFocused) list.Outline(Bounds, FocusColor, 2);
    }
}
