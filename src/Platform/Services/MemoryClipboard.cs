namespace KitLens.Platform.Services;

/// <summary>A clipboard that lives in the process, for tests and hosts without a system clipboard.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
