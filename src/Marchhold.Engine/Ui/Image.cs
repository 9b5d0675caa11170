using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>A picture the host resolves by key (a procedural icon, a story picture), tinted.</summary>
public class Image : Widget
{
    public Image(string name = "", string imageKey = "") : base(name) => ImageKey = imageKey;

    public string ImageKey { get; set; }
    public Color Tint { get; set; } = Color.White;

    /// <summary>Fit inside the box at <see cref="AspectRatio"/> instead of stretching to it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture's width over its height, for <see cref="PreserveAspect"/>.</summary>
    public float AspectRatio { get; set; } = 1;

    /// <summary>Where the picture lands inside the bounds.</summary>
    public RectF ImageRect
    {
        get
        {
            var b = Bounds;
            if (!PreserveAspect || AspectRatio <= 0 || !float.IsFinite(AspectRatio) || b.Height <= 0) return b;
            var w = Math.Min(b.Width, b.Height * AspectRatio);
            var h = w / AspectRatio;
            return new RectF(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
        }
    }

    public override void Draw(DrawList list)
    {
        if (!string.IsNullOrEmpty(ImageKey) && Tint.A > 0) list.Image(ImageRect, ImageKey, Tint);
    }
}
