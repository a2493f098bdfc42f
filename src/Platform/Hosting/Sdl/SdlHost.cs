using KitLens.Platform.Diagnostics;
using KitLens.Platform.Services;
using SDL;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>
/// The desktop host: a resizable, high-DPI aware SDL window. Frames are drawn with Skia into a raster
/// bitmap that is uploaded to a streaming SDL texture and presented, so it works without a GPU and under a
/// virtual X server. SDL events become engine input each frame. Between frames the host sleeps in SDL's
/// event wait for as long as nothing is drawn, posted, timed or animated, and wakes at once for input.
/// </summary>
public sealed unsafe partial class SdlHost : GameHost
{
    /// <summary>Frames that draw or poll are paced to about this rate where vsync does not block (software rendering).</summary>
    public const double FrameInterval = 1.0 / 60.0;

    /// <summary>
    /// Longest sleep of an idle window. Components may poll background work in their update, so an idle
    /// window still runs a frame (without drawing) this often.
    /// </summary>
    public const double MaxIdleWait = 0.5;

    private static readonly uint WakeEventType = (uint)SDL_EventType.SDL_EVENT_USER;

    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private int _textureWidth;
    private int _textureHeight;
    private float _pixelScale = 1;

    private SdlHost(int width, int height, AppLog? log)
        : base(width, height, log)
    {
    }

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> with SDL's reason when no window
    /// can be had. <paramref name="iconPath"/> names a PNG or JPEG for the window's icon (optional).
    /// </summary>
    public static SdlHost Open(string title, int width = 1280, int height = 800, AppLog? log = null, string? iconPath = null)
    {
        var host = new SdlHost(width, height, log);
        try
        {
            host.OpenWindow(title, width, height);
            if (iconPath is not null)
            {
                host.SetIcon(iconPath);
            }
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>True when the window covers the screen.</summary>
    public bool IsFullScreen => _window != null && (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>The window's title as the system shows it.</summary>
    public string Title => _window == null ? string.Empty : SDL_GetWindowTitle(_window) ?? string.Empty;

    /// <summary>How many drawing pixels one window unit holds (2 on a typical high-DPI screen).</summary>
    public float PixelScale => _pixelScale;

    public void SetFullScreen(bool fullScreen) => SDL_SetWindowFullscreen(_window, fullScreen);

    /// <summary>Asks the system for a new window size in window units; the screen is relaid when the system has done it.</summary>
    public void SetWindowSize(int width, int height) => SDL_SetWindowSize(_window, width, height);

    /// <summary>
    /// Runs frames until quit is requested or the window is closed, or until <paramref name="maxFrames"/>
    /// frames ran. With <paramref name="restWhenIdle"/> the loop sleeps while nothing needs a frame (see
    /// <see cref="GameHost.SecondsUntilWork"/>); without it every frame follows at the display rate, as a
    /// flow script that counts frames needs. <paramref name="until"/>, checked after each frame, ends the run
    /// early when it returns true.
    /// </summary>
    public void Run(int? maxFrames = null, Action? afterFrame = null, bool restWhenIdle = true, Func<bool>? until = null)
    {
        double last = RealTime;
        for (int frame = 0; !QuitRequested && (maxFrames is null || frame < maxFrames) && until?.Invoke() != true; frame++)
        {
            PumpEvents();
            double start = RealTime;
            RunFrame((float)Math.Min(0.25, start - last));
            last = start;
            afterFrame?.Invoke();
            if (!QuitRequested)
            {
                WaitForNextFrame(start, restWhenIdle ? SecondsUntilWork() : 0);
            }
        }
    }

    /// <summary>Sleeps until the next frame is due or an event arrives; the event is taken as input at once.</summary>
    private void WaitForNextFrame(double frameStart, double secondsUntilWork)
    {
        double wait = Math.Min(MaxIdleWait, Math.Max(secondsUntilWork, FrameInterval - (RealTime - frameStart)));
        if (wait < 0.001)
        {
            return;
        }
        SDL_Event e;
        if (SDL_WaitEventTimeout(&e, (int)Math.Ceiling(wait * 1000)))
        {
            Translate(&e);
        }
    }

    protected override void Dispose(bool disposing)
    {
        WakeUp = null;
        base.Dispose(disposing);
        if (_texture != null)
        {
            SDL_DestroyTexture(_texture);
        }
        if (_renderer != null)
        {
            SDL_DestroyRenderer(_renderer);
        }
        if (_window != null)
        {
            SDL_StopTextInput(_window);
            SDL_DestroyWindow(_window);
        }
        _texture = null;
        _renderer = null;
        _window = null;
        SDL_Quit();
    }

    protected override ILiveCameraService CreateLiveCameraService() => new SdlCameraService();

    protected override IFilePicker CreateFilePicker() => new SdlFilePicker(() => (nint)_window);

    private const int VideoInitAttempts = 4;

    private void OpenWindow(string title, int width, int height)
    {
        // Touch is turned into the engine's pointer events here, so SDL must not also make mouse events of it.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_APP_NAME, title);
        if (!InitVideo())
        {
            throw new InvalidOperationException("Cannot open a window: " + SDL_GetError());
        }
        _window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (_window == null)
        {
            throw new InvalidOperationException("Cannot open a window: " + SDL_GetError());
        }
        _renderer = SDL_CreateRenderer(_window, (byte*)null);
        if (_renderer == null)
        {
            _renderer = SDL_CreateRenderer(_window, "software");
        }
        if (_renderer == null)
        {
            throw new InvalidOperationException("Cannot draw in the window: " + SDL_GetError());
        }
        SDL_SetRenderVSync(_renderer, 1);
        SDL_StartTextInput(_window);
        UI.Controls.InputField.Clipboard = new SdlClipboard();
        WakeUp = PushWakeEvent;
        SyncSize();
    }

    /// <summary>
    /// Starts SDL's video. A display server that is busy (a virtual one on a loaded machine, many clients connecting
    /// at once) can refuse the first connection and take the next, so a refusal is tried again a few times.
    /// </summary>
    private static bool InitVideo()
    {
        for (int attempt = 1; ; attempt++)
        {
            if (SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            {
                return true;
            }
            if (attempt == VideoInitAttempts)
            {
                return false;
            }
            Thread.Sleep(100 * attempt);
        }
    }

    private static void PushWakeEvent()
    {
        SDL_Event wake = default;
        wake.type = WakeEventType;
        SDL_PushEvent(&wake);
    }

    private void SyncSize()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(_window, &w, &h);
        SDL_GetWindowSizeInPixels(_window, &pw, &ph);
        _pixelScale = w > 0 ? (float)pw / w : 1;
        Resize(pw, ph);
    }
}
