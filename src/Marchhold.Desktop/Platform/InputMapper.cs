using System.Numerics;
using Marchhold.Engine;
using Marchhold.Engine.Input;
using Raylib_cs;

namespace Marchhold.Desktop.Platform;

/// <summary>Turns the window's mouse, wheel, keys and typed characters into engine input events, once per frame.</summary>
internal sealed class InputMapper : IDisposable
{
    private readonly X11ButtonEvents? _raw;
    private readonly List<bool> _rawEvents = [];
    private readonly QuickClicks _quick = new();

    // Escape stands in for the device's back key.
    internal static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Space, Key.Space),
    ];

    /// <summary>
    /// NaN compares unequal to everything, so the first Poll queues a move wherever the pointer is.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>With the host's own X connection, if it has one: its raw events catch the quick clicks, and it is closed with this.</summary>
    public InputMapper(X11ButtonEvents? raw) => _raw = raw;

    public void Poll(GameEngine engine)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            engine.QueueInput(InputEvent.Move(mouse));
        }
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (_raw is { ReadsPresses: true })
        {
            _rawEvents.Clear();
            _raw.Drain(_rawEvents);
            var presses = 0;
            // presses elsewhere on the desktop are not the game's
            if (Raylib.IsCursorOnScreen()) foreach (var down in _rawEvents) presses += down ? 1 : 0;
            for (var i = _quick.Frame(presses, pressed); i > 0; i--)
            {
                engine.QueueInput(InputEvent.Down(mouse));
                engine.QueueInput(InputEvent.Up(mouse));
            }
        }
        if (pressed) engine.QueueInput(InputEvent.Down(mouse));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) engine.QueueInput(InputEvent.Up(mouse));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) engine.QueueInput(InputEvent.Scroll(mouse, wheel));

        var mods = Modifiers();
        // presses from the window's queue, which keeps a key pressed and let go inside one frame; held keys repeat
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (Map((KeyboardKey)k) is { } key) engine.QueueInput(InputEvent.Press(key, mods));
        }
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(rl)) engine.QueueInput(InputEvent.Press(key, mods));
            if (Raylib.IsKeyReleased(rl)) engine.QueueInput(InputEvent.Release(key, mods));
        }

        // typed text, with control characters left to the key events
        Span<char> pair = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F) continue;
            if (c <= 0xFFFF)
            {
                engine.QueueInput(InputEvent.Type((char)c));
                continue;
            }
            if (new System.Text.Rune(c).EncodeToUtf16(pair) == 2)
            {
                engine.QueueInput(InputEvent.Type(pair[0]));
                engine.QueueInput(InputEvent.Type(pair[1]));
            }
        }
    }

    public void Dispose() => _raw?.Dispose();

    internal static Key? Map(KeyboardKey key)
    {
        foreach (var (rl, mapped) in Keys)
        {
            if (rl == key) return mapped;
        }
        return null;
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        // Either the left or the right key sets the flag.
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }
}
