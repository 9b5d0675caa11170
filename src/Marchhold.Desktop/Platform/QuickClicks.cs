namespace Marchhold.Desktop.Platform;

/// <summary>
/// Finds the clicks the window library's once-a-frame button states missed: the X server's raw presses (over the
/// window) against the presses the states showed. The states may show a press a frame after we read it, so the
/// presses read this frame that the states have not shown yet are given a frame; one never shown is a quick click.
/// </summary>
internal sealed class QuickClicks
{
    private long _raw;
    private long _shown;
    private int _quietFrames;

    /// <summary>
    /// One frame: the raw presses read this frame and whether the states showed a press. Returns how many whole
    /// clicks (press and release) to add at the pointer, before this frame's own press.
    /// </summary>
    public int Frame(int rawPresses, bool statePressed)
    {
        _raw += rawPresses;
        _quietFrames = rawPresses > 0 || statePressed ? 0 : _quietFrames + 1;
        if (statePressed) _shown++;
        // this frame's presses may yet be shown next frame; one of them is the press the states show now
        var waiting = statePressed ? Math.Max(0, rawPresses - 1) : rawPresses;
        var missed = _raw - _shown - waiting;
        if (missed > 0)
        {
            _shown += missed;
            return (int)Math.Min(missed, 4);
        }
        // a press the raw stream never saw (the window took the focus with it): forgotten once things are quiet
        if (missed < 0 && _quietFrames >= 2) _shown = _raw;
        return 0;
    }
}
