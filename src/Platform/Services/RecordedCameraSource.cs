using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Services;

/// <summary>
/// A camera for tests and machines without one: frames recorded in a camera's own format (YUY2, NV12, RGB
/// and so on) are handed out one per take, converted the same way the system camera's are.
/// </summary>
public sealed class RecordedCameraSource : ICameraFrameSource
{
    private readonly Queue<RecordedFrame> _frames = new();

    public RecordedCameraSource(LiveCameraDevice device, CameraPermission permission = CameraPermission.Approved)
    {
        Device = device;
        Permission = permission;
    }

    public LiveCameraDevice Device { get; }

    /// <summary>The answer the test plays the user giving; frames are handed out only when approved.</summary>
    public CameraPermission Permission { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Frames taken so far.</summary>
    public int TakenCount { get; private set; }

    /// <summary>Queues one frame as the camera would deliver it (rows top-first).</summary>
    public void Record(CameraPixelFormat format, int width, int height, byte[] data, int pitch = 0) =>
        _frames.Enqueue(new RecordedFrame(format, width, height, data, pitch));

    public bool TryTakeFrame(ref Color32[] pixels, out int width, out int height)
    {
        width = height = 0;
        if (IsDisposed || Permission != CameraPermission.Approved || !_frames.TryDequeue(out RecordedFrame? frame))
        {
            return false;
        }
        width = frame.Width;
        height = frame.Height;
        if (pixels.Length != width * height)
        {
            pixels = new Color32[width * height];
        }
        CameraFrameConverter.Convert(frame.Format, width, height, frame.Data, frame.Pitch, pixels);
        TakenCount++;
        return true;
    }

    public void Dispose() => IsDisposed = true;

    private sealed record RecordedFrame(CameraPixelFormat Format, int Width, int Height, byte[] Data, int Pitch);
}
