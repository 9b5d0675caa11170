using System.Numerics;
using Marchhold.Engine.Input;

namespace Marchhold.Engine.Ui;

/// <summary>A pointer event as a widget sees it, in canvas units.</summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="Delta">Movement since the last pointer event.</param>
/// <param name="PressPosition">Where the button went down.</param>
/// <param name="Hit">The top-most widget under the pointer, which may be a child of the receiver.</param>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, Widget? Hit, KeyModifiers Modifiers = KeyModifiers.None);
