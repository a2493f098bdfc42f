/*
 * Stands in for a live camera with frames that a test supplies through PushFrame. A push stores
 * the pixels and marks the texture stale; the texture is rebuilt only when Texture is next read,
 * so several pushes between reads cost one build. Pushes and reads work whether or not the feed is
 * playing.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>A feed for tests whose frames the test pushes.</summary>
public sealed class ScriptedLiveCamera : ILiveCamera
{
    private Color32[] _frame = [];
    private Texture2D? _texture;
    private bool _textureStale = true;

    public ScriptedLiveCamera(LiveCameraDevice device)
    {
        Device = device;
    }

    public LiveCameraDevice Device { get; }

    public bool IsPlaying { get; private set; }

    public bool IsDisposed { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsVerticallyMirrored { get; set; }

    public int RotationAngle { get; set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    /// <summary>Makes <paramref name="pixels"/> (rows bottom-first) the current frame.</summary>
    public void PushFrame(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("The frame does not have width × height pixels.", nameof(pixels));
        }
        Width = width;
        Height = height;
        // Cloned so that later changes to the caller's array do not alter the stored frame.
        _frame = (Color32[])pixels.Clone();
        _textureStale = true;
    }

    public Color32[] GetPixels32() => (Color32[])_frame.Clone();

    public Texture2D Texture
    {
        get
        {
            if (_textureStale && Width > 0)
            {
                // Disposes the texture handed out earlier, so callers must read Texture again
                // after a push.
                _texture?.Dispose();
                _texture = Texture2D.CreateFromPixels(Width, Height, GetPixels32(), mipChain: false);
                _textureStale = false;
            }
            // Before any frame Width is 0 and a 1×1 placeholder is returned; the stale flag stays
            // set, so a read after a 2×2 push replaces it.
            return _texture ??= new Texture2D(1, 1, mipChain: false);
        }
    }

    public void Dispose()
    {
        IsPlaying = false;
        IsDisposed = true;
        _texture?.Dispose();
        _texture = null;
    }
}
