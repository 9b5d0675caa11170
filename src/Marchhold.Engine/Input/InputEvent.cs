using System.Numerics;

namespace Marchhold.Engine.Input;

public enum InputKind : byte
{
    PointerDown,
    PointerUp,
    PointerMove,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>Keys the game reacts to; the host maps its own codes onto these. Back is the device back key (Escape).</summary>
public enum Key : byte
{
    None,
    Back,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
    Space,
}

[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One input event; pointer positions are in screen pixels and the canvas converts them.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, float Wheel = 0, Key Key = Key.None, KeyModifiers Modifiers = KeyModifiers.None, char Character = '\0')
{
    public static InputEvent Down(Vector2 p) => new(InputKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputKind.PointerUp, p);
    public static InputEvent Move(Vector2 p) => new(InputKind.PointerMove, p);
    public static InputEvent Scroll(Vector2 p, float amount) => new(InputKind.Wheel, p, amount);
    public static InputEvent Press(Key key, KeyModifiers mods = KeyModifiers.None) => new(InputKind.KeyDown, Key: key, Modifiers: mods);
    public static InputEvent Release(Key key, KeyModifiers mods = KeyModifiers.None) => new(InputKind.KeyUp, Key: key, Modifiers: mods);
    public static InputEvent Type(char c) => new(InputKind.Text, Character: c);
}

/// <summary>The system clipboard as the host provides it; an in-memory one where there is none.</summary>
public interface IClipboard
{
    string Get();
    void Set(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string Get() => _text;
    public void Set(string text) => _text = text ?? "";
}
