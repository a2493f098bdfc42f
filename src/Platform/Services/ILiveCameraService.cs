namespace KitLens.Platform.Services;

/// <summary>Access to the device's cameras for live feeds. Main thread.</summary>
public interface ILiveCameraService
{
    /// <summary>The cameras present; empty when the device has none (or the build cannot reach them).</summary>
    public IReadOnlyList<LiveCameraDevice> Devices { get; }

    /// <summary>Opens the default (first) camera at its default resolution; the feed starts with <see cref="ILiveCamera.Play"/>.</summary>
    /// <exception cref="InvalidOperationException">No camera is present.</exception>
    public ILiveCamera OpenDefault();
}
