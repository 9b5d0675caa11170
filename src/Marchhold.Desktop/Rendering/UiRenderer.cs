/*
 * Turns a list of engine draw commands into Raylib calls, in list order, so later commands paint
 * over earlier ones. Draw maps each command's rectangle from canvas units to window pixels, then
 * switches on its kind; text uses the font measurer's faces and images come from the texture
 * cache. Clip commands work through a stack that starts empty on each call, with Intersect
 * narrowing nested areas and Scissor applying them.
 */
using System.Numerics;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Raylib_cs;
using EngineColor = Marchhold.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Marchhold.Desktop.Rendering;

/// <summary>Replays the UI's draw list in window pixels: the canvas scaled and centred as the canvas says.</summary>
internal sealed class UiRenderer
{
    private readonly FontTextMeasurer _fonts;
    private readonly TextureCache _textures;
    private readonly FontFace _fallbackFont;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the area in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();

    public UiRenderer(FontTextMeasurer fonts, TextureCache textures, FontFace fallbackFont)
    {
        _fonts = fonts;
        _textures = textures;
        _fallbackFont = fallbackFont;
    }

    private static RColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Draw(DrawList list, Canvas canvas)
    {
        var scale = canvas.Scale;
        var offset = canvas.Offset;
        var commands = list.Commands;
        _clips.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var r = new Rectangle(cmd.Rect.X * scale + offset.X, cmd.Rect.Y * scale + offset.Y, cmd.Rect.Width * scale, cmd.Rect.Height * scale);
            switch (cmd.Kind)
            {
                case DrawKind.Rect:
                    if (cmd.Color.A == 0 || r.Width <= 0 || r.Height <= 0) break;
                    // For an outline, Radius serves as the line thickness, kept to at least one
                    // pixel at small scales.
                    if (cmd.Outline)
                        Raylib.DrawRectangleLinesEx(r, Math.Max(1, cmd.Radius * scale), Rl(cmd.Color));
                    else if (cmd.Radius > 0)
                    {
                        // Raylib wants the radius as a fraction of half the shorter side: radius 4
                        // at scale 2 on an 80 by 40 pixel box gives 16 / 40 = 0.4. The size check
                        // above keeps the divisor above zero.
                        var roundness = Math.Min(1, 2 * cmd.Radius * scale / Math.Min(r.Width, r.Height));
                        Raylib.DrawRectangleRounded(r, roundness, 8, Rl(cmd.Color));
                    }
                    else
                        Raylib.DrawRectangleRec(r, Rl(cmd.Color));
                    break;
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(cmd.Text) || cmd.Color.A == 0) break;
                    var font = _fonts.For(cmd.Bold) ?? _fallbackFont;
                    // whole pixels keep the glyph edges crisp
                    font.Draw(cmd.Text, new Vector2(MathF.Round(r.X), MathF.Round(r.Y)), cmd.FontSize * scale, Rl(cmd.Color));
                    break;
                case DrawKind.Image:
                    if (r.Width <= 0 || r.Height <= 0) break;
                    var texture = _textures.Get(cmd.ImageKey);
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, Vector2.Zero, 0, Rl(cmd.Color));
                    break;
                case DrawKind.PushClip:
                    var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), r) : r;
                    _clips.Push(clip);
                    Scissor(clip);
                    break;
                case DrawKind.PopClip:
                    // A pop without a matching push is ignored.
                    if (_clips.Count == 0) break;
                    _clips.Pop();
                    // Raylib's scissor does not nest, so the enclosing area has to be set again.
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // Pushes left open by the list must not clip what is drawn afterwards.
        if (_clips.Count > 0) Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        // Rounds outwards so partly covered pixels stay visible: X 10.4 with width 5.2 becomes 10
        // to 16, a width of 6.
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Areas that do not overlap give a size of zero rather than a negative one, so nothing
        // inside shows.
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
