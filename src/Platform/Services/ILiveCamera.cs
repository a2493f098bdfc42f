using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Services;

/// <summary>
/// A running camera feed. Frames arrive in the background; what is read here is the latest frame, on the
/// main thread. Dispose stops the camera.
/// </summary>
public interface ILiveCamera : IDisposable
{
    public LiveCameraDevice Device { get; }

    public bool IsPlaying { get; }

    public void Play();

    public void Stop();

    /// <summary>The user's answer about the camera; frames come only once it is approved.</summary>
    public CameraPermission Permission => CameraPermission.Approved;

    /// <summary>Width of the current frame in pixels; 0 before the first frame.</summary>
    public int Width { get; }

    /// <summary>Height of the current frame in pixels; 0 before the first frame.</summary>
    public int Height { get; }

    /// <summary>Whether the frames come upside down and must be shown mirrored vertically.</summary>
    public bool IsVerticallyMirrored { get; }

    /// <summary>Clockwise rotation of the frames in degrees (0, 90, 180 or 270) that display has to undo.</summary>
    public int RotationAngle { get; }

    /// <summary>The current frame's pixels, rows bottom-first (a copy, <see cref="Width"/> × <see cref="Height"/> long).</summary>
    public Color32[] GetPixels32();

    /// <summary>A texture showing the latest frame, refreshed when read after a new frame arrived.</summary>
    public Texture2D Texture { get; }
}
