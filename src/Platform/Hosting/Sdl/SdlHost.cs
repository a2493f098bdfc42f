using System.Runtime.InteropServices;
using System.Text;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>
/// The desktop host: a resizable, high-DPI aware SDL window. Frames are drawn with Skia into a raster
/// bitmap that is uploaded to a streaming SDL texture and presented with vsync, so it works without a
/// GPU and under a virtual X server. SDL events become engine input each frame.
/// </summary>
public sealed unsafe class SdlHost : GameHost
{
    private nint _window;
    private nint _renderer;
    private nint _texture;
    private int _textureWidth;
    private int _textureHeight;
    private float _pixelScale = 1;

    private SdlHost(int width, int height, AppLog? log)
        : base(width, height, log)
    {
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with SDL's reason when no window can be had.</summary>
    public static SdlHost Open(string title, int width = 1280, int height = 800, AppLog? log = null)
    {
        var host = new SdlHost(width, height, log);
        try
        {
            host.OpenWindow(title, width, height);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>True when the window covers the screen.</summary>
    public bool IsFullScreen => _window != 0 && (SdlNative.SDL_GetWindowFlags(_window) & 0x1) != 0;

    public void SetFullScreen(bool fullScreen) =>
        SdlNative.SDL_SetWindowFullscreen(_window, fullScreen ? SdlNative.WindowFullscreenDesktop : 0);

    /// <summary>Runs frames until quit is requested or the window is closed, or until <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(int? maxFrames = null, Action? afterFrame = null)
    {
        double last = RealTime;
        for (int frame = 0; !QuitRequested && (maxFrames is null || frame < maxFrames); frame++)
        {
            PumpEvents();
            double now = RealTime;
            RunFrame((float)Math.Min(0.25, now - last));
            last = now;
            afterFrame?.Invoke();
            if (!Engine.RedrawRequested)
            {
                // Nothing changed: don't spin; vsync paces frames that draw.
                Thread.Sleep(4);
            }
        }
    }

    public static void SetClipboard(string text) => SdlNative.SDL_SetClipboardText(text);

    public static string GetClipboard()
    {
        nint text = SdlNative.SDL_GetClipboardText();
        if (text == 0)
        {
            return string.Empty;
        }
        string value = Marshal.PtrToStringUTF8(text) ?? string.Empty;
        SdlNative.SDL_free(text);
        return value;
    }

    protected override void Present(SKBitmap frame)
    {
        if (_renderer == 0)
        {
            return;
        }
        if (_texture == 0 || _textureWidth != frame.Width || _textureHeight != frame.Height)
        {
            if (_texture != 0)
            {
                SdlNative.SDL_DestroyTexture(_texture);
            }
            _texture = SdlNative.SDL_CreateTexture(_renderer, SdlNative.PixelFormatArgb8888, SdlNative.TextureAccessStreaming, frame.Width, frame.Height);
            _textureWidth = frame.Width;
            _textureHeight = frame.Height;
        }
        SdlNative.SDL_UpdateTexture(_texture, 0, frame.GetPixels(), frame.RowBytes);
        SdlNative.SDL_RenderClear(_renderer);
        SdlNative.SDL_RenderCopy(_renderer, _texture, 0, 0);
        SdlNative.SDL_RenderPresent(_renderer);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (_texture != 0)
        {
            SdlNative.SDL_DestroyTexture(_texture);
        }
        if (_renderer != 0)
        {
            SdlNative.SDL_DestroyRenderer(_renderer);
        }
        if (_window != 0)
        {
            SdlNative.SDL_DestroyWindow(_window);
            SdlNative.SDL_Quit();
        }
        _texture = _renderer = _window = 0;
    }

    private void OpenWindow(string title, int width, int height)
    {
        try
        {
            if (SdlNative.SDL_Init(SdlNative.InitVideo) != 0)
            {
                throw new InvalidOperationException("Cannot open a window: " + SdlNative.Error());
            }
        }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException("Cannot open a window: the SDL2 library is not installed (on Debian or Ubuntu: apt-get install libsdl2-2.0-0).");
        }
        _window = SdlNative.SDL_CreateWindow(title, SdlNative.WindowPosCentered, SdlNative.WindowPosCentered, width, height,
            SdlNative.WindowShown | SdlNative.WindowResizable | SdlNative.WindowAllowHighDpi);
        if (_window == 0)
        {
            throw new InvalidOperationException("Cannot open a window: " + SdlNative.Error());
        }
        _renderer = SdlNative.SDL_CreateRenderer(_window, -1, SdlNative.RendererAccelerated | SdlNative.RendererPresentVsync);
        if (_renderer == 0)
        {
            _renderer = SdlNative.SDL_CreateRenderer(_window, -1, SdlNative.RendererSoftware);
        }
        if (_renderer == 0)
        {
            throw new InvalidOperationException("Cannot draw in the window: " + SdlNative.Error());
        }
        SdlNative.SDL_StartTextInput();
        UI.Controls.InputField.Clipboard = new SdlClipboard();
        SyncSize();
    }

    private void SyncSize()
    {
        SdlNative.SDL_GetWindowSize(_window, out int w, out int h);
        SdlNative.SDL_GetRendererOutputSize(_renderer, out int pw, out int ph);
        _pixelScale = w > 0 ? (float)pw / w : 1;
        Resize(pw, ph);
    }

    private void PumpEvents()
    {
        byte* e = stackalloc byte[64];
        while (SdlNative.SDL_PollEvent(e) != 0)
        {
            Translate(e);
        }
    }

    private void Translate(byte* e)
    {
        uint type = *(uint*)e;
        InputState input = Engine.Input;
        switch (type)
        {
            case SdlNative.EventQuit:
                RequestQuit();
                break;
            case SdlNative.EventWindow:
                byte windowEvent = e[12];
                if (windowEvent == SdlNative.WindowEventSizeChanged)
                {
                    SyncSize();
                }
                Engine.RequestRedraw();
                break;
            case SdlNative.EventKeyDown or SdlNative.EventKeyUp:
                Key key = SdlKeyMap.ToKey(*(int*)(e + 20));
                if (key != Key.None)
                {
                    input.Enqueue(new KeyEvent(key, type == SdlNative.EventKeyDown, SdlKeyMap.ToModifiers(*(ushort*)(e + 24))));
                }
                break;
            case SdlNative.EventTextInput:
                input.Enqueue(new TextInputEvent(Utf8Z(e + 12, 32)));
                break;
            case SdlNative.EventMouseMotion:
                input.Enqueue(new PointerMoveEvent(ToPixels(*(int*)(e + 20), *(int*)(e + 24))));
                break;
            case SdlNative.EventMouseButtonDown or SdlNative.EventMouseButtonUp:
                input.Enqueue(new PointerButtonEvent(ToPixels(*(int*)(e + 20), *(int*)(e + 24)), ToButton(e[16]), type == SdlNative.EventMouseButtonDown));
                break;
            case SdlNative.EventMouseWheel:
                input.Enqueue(new WheelEvent(input.PointerPosition, new Vector2(*(int*)(e + 16), *(int*)(e + 20))));
                break;
        }
    }

    private Vector2 ToPixels(int x, int y) => new(x * _pixelScale, Engine.ScreenSize.Y - (y * _pixelScale));

    private static PointerButton ToButton(byte button) => button switch
    {
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => PointerButton.Left,
    };

    private static string Utf8Z(byte* text, int max)
    {
        int length = 0;
        while (length < max && text[length] != 0)
        {
            length++;
        }
        return Encoding.UTF8.GetString(text, length);
    }
}
