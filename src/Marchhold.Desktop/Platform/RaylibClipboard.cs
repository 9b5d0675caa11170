/*
 * Passes clipboard text to and from Raylib, turning null into an empty string both ways.
 */
using Marchhold.Engine.Input;
using Raylib_cs;

namespace Marchhold.Desktop.Platform;

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Get() => Raylib.GetClipboardText_() ?? "";

    public void Set(string text) => Raylib.SetClipboardText(text ?? "");
}
