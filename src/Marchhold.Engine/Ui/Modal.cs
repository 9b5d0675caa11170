using Marchhold.Engine.Rendering;

namespace Marchhold.Engine.Ui;

/// <summary>
/// A full-screen blocker wherever it sits in the tree: while shown, nothing under it takes the pointer and Tab stays
/// inside it. Put the dialog panel in it and show or hide the modal as a whole.
/// </summary>
public class Modal : Panel
{
    public Modal(string name = "", Color? dim = null) : base(name, dim ?? new Color(0, 0, 0, 150)) { }

    /// <summary>A press and release on the dimmed area itself, outside the dialog (to close it).</summary>
    public event Action? ClickedOutside;

    /// <summary>
    /// What the back key does while this dialog is on top: its own close operation (which may do more than hide it,
    /// as a pause that ends). Null hides the dialog.
    /// </summary>
    public Action? OnBack { get; set; }

    /// <summary>False for a dialog that must be answered (a result, an error): the back key then does nothing.</summary>
    public bool ClosesOnBack { get; set; } = true;

    /// <summary>The back key pressed while this dialog is on top.</summary>
    public void Back()
    {
        if (!ClosesOnBack) return;
        if (OnBack is { } close) close();
        else Hide();
    }

    protected internal override bool ReceivesPointer => true;

    // laid out on the reference canvas, so what it holds is placed as anywhere else; its dimming and its block
    // reach the window's edges, past the canvas in a window of another shape
    protected override RectF ComputeBounds(RectF parent) => Canvas.ReferenceRect;

    protected override bool Covers(System.Numerics.Vector2 p) => (Canvas?.WindowRect ?? Bounds).Contains(p.X, p.Y);

    public override void Draw(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (Color.A > 0) list.Rect(Canvas?.WindowRect ?? Bounds, Color, CornerRadius);
    }

    protected internal override void HandleClick(PointerEvent e)
    {
        base.HandleClick(e);
        if (ReferenceEquals(e.Hit, this)) ClickedOutside?.Invoke();
    }
}
