using Marchhold.Engine.Rendering;
using Marchhold.Engine.Ui;
using Marchhold.Game.Content;

namespace Marchhold.Game.Town.Story;

/// <summary>
/// The window a story picture is seen through: the screen in dark wood all round it, and a gilt frame on its edge.
/// </summary>
public static class PictureFrame
{
    public static readonly Color Wood = new(52, 40, 32);

    /// <summary>Adds the surround and the frame to <paramref name="screen"/>; returns the window and the frame.</summary>
    public static (Widget Window, Panel Frame) Add(Widget screen, string windowName, string frameName)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var (x, y, w, h) = StoryStage.Window;
        // the surround reaches well past the canvas, over what a window of another shape shows round it
        const float past = Canvas.ReferenceWidth * 2;
        const float width = Canvas.ReferenceWidth + 2 * past;
        screen.Add(new Panel("", Wood)).At(-past, -past, width, y + past);
        screen.Add(new Panel("", Wood)).At(-past, y + h, width, Canvas.ReferenceHeight - y - h + past);
        screen.Add(new Panel("", Wood)).At(-past, y, x + past, h);
        screen.Add(new Panel("", Wood)).At(x + w, y, Canvas.ReferenceWidth - x - w + past, h);
        var window = screen.Add(new Widget(windowName)).At(x, y, w, h);
        var clear = new Color(0, 0, 0, 0);
        // a broad gilt moulding with a dark inner edge and a bright outer one
        var frame = screen.Add(new Panel(frameName, clear) { OutlineColor = new Color(196, 150, 70), OutlineWidth = 10, BlocksPointer = false })
            .At(x - 10, y - 10, w + 20, h + 20);
        screen.Add(new Panel("", clear) { OutlineColor = new Color(90, 62, 30), OutlineWidth = 3, BlocksPointer = false }).At(x, y, w, h);
        screen.Add(new Panel("", clear) { OutlineColor = new Color(240, 210, 130), OutlineWidth = 2, BlocksPointer = false }).At(x - 12, y - 12, w + 24, h + 24);
        return (window, frame);
    }
}
