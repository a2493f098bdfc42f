using KitLens.Platform.Services;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>The system clipboard through SDL, for text fields in a window.</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string GetText() => SdlHost.GetClipboard();

    public void SetText(string text) => SdlHost.SetClipboard(text);
}
