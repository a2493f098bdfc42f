/*
 * Opens one SDL camera and turns its frames into Color32 pixels on request. The constructor opens
 * the device or throws; TryTakeFrame then acquires a frame, converts it and gives it back to SDL
 * within the same call. Convert passes the formats ToFormat knows straight to CameraFrameConverter
 * and sends others through SDL's own conversion first. The native pointer is the shared state:
 * once Dispose clears it, no more frames come and the permission reads as denied.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Services;
using SDL;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>
/// One opened SDL camera. SDL asks the user for permission when the camera opens (where the system
/// asks at all) and reports the answer in the camera's permission state; frames come only after approval.
/// </summary>
internal sealed unsafe class SdlCameraSource : ICameraFrameSource
{
    private SDL_Camera* _camera;

    public SdlCameraSource(SDL_CameraID id, LiveCameraDevice device)
    {
        Device = device;
        _camera = SDL_OpenCamera(id, null);
        if (_camera == null)
        {
            throw new InvalidOperationException($"The camera \"{device.Name}\" could not be opened: {SDL_GetError()}");
        }
    }

    public LiveCameraDevice Device { get; }

    public CameraPermission Permission => _camera == null ? CameraPermission.Denied : SDL_GetCameraPermissionState(_camera) switch
    {
        SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED => CameraPermission.Approved,
        SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED => CameraPermission.Denied,
        _ => CameraPermission.Pending,
    };

    /// <summary>
    /// Does not wait: false means that no frame is ready or the camera is closed, and it leaves the
    /// size at 0 and the caller's array untouched.
    /// </summary>
    public bool TryTakeFrame(ref Color32[] pixels, out int width, out int height)
    {
        width = height = 0;
        if (_camera == null)
        {
            return false;
        }
        ulong timestamp;
        SDL_Surface* frame = SDL_AcquireCameraFrame(_camera, &timestamp);
        if (frame == null)
        {
            return false;
        }
        try
        {
            width = frame->w;
            height = frame->h;
            // The caller's array is reused while its length matches the frame's pixel count; 640 x
            // 480 needs 307200 entries, and any other length, shorter or longer, is replaced.
            if (pixels.Length != width * height)
            {
                pixels = new Color32[width * height];
            }
            Convert(frame, pixels);
            return true;
        }
        finally
        {
            // Runs even when the conversion throws, because SDL lends out its frame buffers and
            // needs them back.
            SDL_ReleaseCameraFrame(_camera, frame);
        }
    }

    public void Dispose()
    {
        if (_camera != null)
        {
            SDL_CloseCamera(_camera);
            _camera = null;
        }
    }

    private static void Convert(SDL_Surface* frame, Color32[] pixels)
    {
        int w = frame->w;
        int h = frame->h;
        CameraPixelFormat? format = ToFormat(frame->format);
        if (format is CameraPixelFormat known)
        {
            // NV12 and NV21 hold a full-height brightness plane followed by a half-height colour
            // plane of the same pitch, rounded up for odd heights: pitch 640 and height 480 give
            // 307200 + 153600 = 460800 bytes.
            int length = known switch
            {
                CameraPixelFormat.Nv12 or CameraPixelFormat.Nv21 => (frame->pitch * h) + (frame->pitch * ((h + 1) / 2)),
                // A compressed frame's length is kept in its pitch.
                CameraPixelFormat.Mjpeg => frame->pitch,
                _ => frame->pitch * h,
            };
            CameraFrameConverter.Convert(known, w, h, new ReadOnlySpan<byte>((void*)frame->pixels, length), frame->pitch, pixels);
            return;
        }
        // Anything else SDL converts for us into RGBA bytes, which are then turned bottom-first.
        var rgba = new byte[w * h * 4];
        fixed (byte* target = rgba)
        {
            if (!SDL_ConvertPixels(w, h, frame->format, frame->pixels, frame->pitch, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)target, w * 4))
            {
                throw new InvalidOperationException($"A camera frame in format {frame->format} could not be converted: {SDL_GetError()}");
            }
        }
        CameraFrameConverter.Convert(CameraPixelFormat.Rgba32, w, h, rgba, w * 4, pixels);
    }

    /// <summary>
    /// SDL names the 32-bit formats by their packed value, high bits first, so on a little-endian
    /// machine ABGR8888 lies in memory as R, G, B, A. Null sends the frame through
    /// SDL_ConvertPixels instead.
    /// </summary>
    private static CameraPixelFormat? ToFormat(SDL_PixelFormat format) => format switch
    {
        SDL_PixelFormat.SDL_PIXELFORMAT_YUY2 => CameraPixelFormat.Yuy2,
        SDL_PixelFormat.SDL_PIXELFORMAT_UYVY => CameraPixelFormat.Uyvy,
        SDL_PixelFormat.SDL_PIXELFORMAT_NV12 => CameraPixelFormat.Nv12,
        SDL_PixelFormat.SDL_PIXELFORMAT_NV21 => CameraPixelFormat.Nv21,
        SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 => CameraPixelFormat.Rgba32,
        SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 => CameraPixelFormat.Bgra32,
        SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 => CameraPixelFormat.Bgrx32,
        SDL_PixelFormat.SDL_PIXELFORMAT_RGB24 => CameraPixelFormat.Rgb24,
        SDL_PixelFormat.SDL_PIXELFORMAT_BGR24 => CameraPixelFormat.Bgr24,
        SDL_PixelFormat.SDL_PIXELFORMAT_MJPG => CameraPixelFormat.Mjpeg,
        _ => null,
    };
}
