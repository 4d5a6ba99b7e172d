/*
 * Passes text between the toolkit and SDL's clipboard, turning an empty result into null so
 * callers test for one case.
 */
using Toolkit.Input;
using static SDL.SDL3;

namespace Toolkit.Desktop.Input;

/// <summary>The system clipboard through SDL (text only).</summary>
public sealed class SdlClipboard : IClipboard
{
    public string? GetText()
    {
        string? text = SDL_GetClipboardText();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => SDL_SetClipboardText(text);
}
