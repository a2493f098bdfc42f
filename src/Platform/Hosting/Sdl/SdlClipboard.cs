using KitLens.Platform.Services;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>The system clipboard through SDL, for text fields in a window.</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() ?? string.Empty : string.Empty;

    public void SetText(string text) => SDL_SetClipboardText(text);
}
