using KitLens.Platform.Media;

namespace KitLens.Platform.Services;

/// <summary>
/// Takes one photo with the device camera. Each <see cref="TakePhoto"/> ends in exactly one of the three
/// events, raised on the main thread in a later frame.
/// </summary>
public interface ICameraCapture
{
    /// <summary>The photo: its file path, a readable texture of it, and its orientation code (0 up, 1 down, 2 left, 3 right, 4..7 the same mirrored).</summary>
    public event Action<string, Texture2D, int>? ImageLoaded;

    /// <summary>The capture failed; the message says why (for example that there is no camera).</summary>
    public event Action<string>? Error;

    /// <summary>The user closed the capture without a photo.</summary>
    public event Action? Cancelled;

    /// <summary>True from <see cref="TakePhoto"/> until its event has been raised.</summary>
    public bool IsBusy { get; }

    /// <summary>Starts one capture. While one is under way, a second call is ignored (and logged).</summary>
    public void TakePhoto(CaptureOptions options = default);
}
