using Vexa.UI;
using static SDL.SDL3;

namespace Vexa.Desktop.Hosting;

/// <summary>The system clipboard through SDL (needs SDL's video subsystem, which the window host starts).</summary>
public sealed class SdlClipboard : IClipboardProvider
{
    public string? GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : string.Empty;

    public void SetText(string text)
    {
        if (!SDL_SetClipboardText(text ?? string.Empty))
            Application.Log("Clipboard: could not set the text: " + SDL_GetError(), string.Empty, LogType.Warning);
    }
}
