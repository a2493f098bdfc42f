using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Services;

/// <summary>
/// Where a <see cref="CameraFeed"/> gets its frames: an opened camera of the system, or recorded frames
/// in tests. Called on the main thread; disposing closes the camera.
/// </summary>
public interface ICameraFrameSource : IDisposable
{
    public LiveCameraDevice Device { get; }

    /// <summary>The user's answer about this camera so far.</summary>
    public CameraPermission Permission { get; }

    /// <summary>
    /// Takes the newest frame that arrived since the last call, converted into <paramref name="pixels"/>
    /// (rows bottom-first; replaced by a new array when the size changed). False when no new frame came.
    /// </summary>
    public bool TryTakeFrame(ref Color32[] pixels, out int width, out int height);
}
