using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A bar filled from the left by <see cref="Value"/> in 0..1.</summary>
public class ProgressBar : Widget
{
    private float _value;

    public ProgressBar(string name = "") : base(name) { }

    /// <summary>Clamped to 0..1; a value that is not a number shows as empty.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public Color BackgroundColor { get; set; } = new(20, 22, 30, 220);
    public Color FillColor { get; set; } = new(90, 180, 90);
    public float CornerRadius { get; set; } = 4;

    public override void Draw(DrawList list)
    {
        var b = Bounds;
        if (BackgroundColor.A > 0) list.Rect(b, BackgroundColor, CornerRadius);
        if (_value > 0) list.Rect(b with { Width = b.Width * _value }, FillColor, CornerRadius);
    }
}
