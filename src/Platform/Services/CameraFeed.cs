using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Services;

/// <summary>
/// A running camera feed over a frame source: reading it on the main thread takes the newest frame (at
/// most once a frame) into a texture that is reused while the size stays. While it plays it keeps the
/// window drawing, as any animation does.
/// </summary>
public sealed class CameraFeed : ILiveCamera
{
    private readonly ICameraFrameSource _source;
    private Color32[] _pixels = [];
    private Texture2D? _texture;
    private bool _textureStale;
    private long _polledFrame = -1;
    private int _width;
    private int _height;

    public CameraFeed(ICameraFrameSource source)
    {
        _source = source;
    }

    public LiveCameraDevice Device => _source.Device;

    public bool IsPlaying { get; private set; }

    public bool IsDisposed { get; private set; }

    public CameraPermission Permission => _source.Permission;

    public int Width
    {
        get
        {
            Poll();
            return _width;
        }
    }

    public int Height
    {
        get
        {
            Poll();
            return _height;
        }
    }

    public bool IsVerticallyMirrored => false;

    public int RotationAngle => 0;

    public Texture2D Texture
    {
        get
        {
            Poll();
            if (_texture is null || (_textureStale && _width > 0))
            {
                ShowLatest();
            }
            return _texture!;
        }
    }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public Color32[] GetPixels32()
    {
        Poll();
        return (Color32[])_pixels.Clone();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        IsPlaying = false;
        _source.Dispose();
        _texture?.Dispose();
        _texture = null;
    }

    private void Poll()
    {
        if (!IsPlaying || IsDisposed)
        {
            return;
        }
        long frame = Engine.IsRunning ? Engine.Time.FrameCount : _polledFrame + 1;
        if (frame == _polledFrame)
        {
            return;
        }
        _polledFrame = frame;
        if (Engine.IsRunning)
        {
            // Frames come at the camera's own pace without an event; drawing on keeps the preview live.
            Engine.RequestRedraw();
        }
        if (_source.TryTakeFrame(ref _pixels, out int width, out int height))
        {
            _width = width;
            _height = height;
            _textureStale = true;
        }
    }

    private void ShowLatest()
    {
        if (_width == 0)
        {
            _texture ??= new Texture2D(1, 1, mipChain: false);
            return;
        }
        if (_texture is null || _texture.Width != _width || _texture.Height != _height)
        {
            _texture?.Dispose();
            _texture = new Texture2D(_width, _height, mipChain: false) { Name = "camera " + Device.Name };
        }
        _texture.SetPixels32(_pixels);
        _texture.Apply(updateMipmaps: false);
        _textureStale = false;
    }
}
