using System.Diagnostics;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Rendering;
using KitLens.Platform.Screens;
using KitLens.Platform.Services;
using SkiaSharp;

namespace KitLens.Platform.Hosting;

/// <summary>
/// What every host shares: it installs the engine's parts as the ambient context, owns the frame
/// loop and the frame's pixels, and tears everything down on dispose. Subclasses build their parts
/// through the factory methods.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly EngineState _state;
    private readonly FrameLoop _loop;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SynchronizationContext? _previousContext;
    private SKBitmap? _frame;
    private bool _disposed;

    protected GameHost(int width, int height, AppLog? log = null)
    {
        Log = log ?? new AppLog(() => _clock.Elapsed.TotalSeconds);
        _state = new EngineState(Log, new Vector2(width, height));
        _loop = new FrameLoop(_state);
        Renderer = CreateRenderer();
        Engine.Install(_state);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_state.MainThread);
    }

    public AppLog Log { get; }

    public StageRenderer Renderer { get; }

    public ScreenManager Screens => _state.Screens;

    /// <summary>The platform services this host installed (what <see cref="Engine.Services"/> gives on its flow), or null before any.</summary>
    public PlatformServices? Services { get; private set; }

    /// <summary>Installs the platform services for this run, replacing earlier ones.</summary>
    public void InstallServices(PlatformServices services)
    {
        Services = services;
        _state.Services = services;
    }

    /// <summary>Set by <see cref="RequestQuit"/>; the run loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int? ExitCode { get; private set; }

    /// <summary>How many frames have been drawn so far (frames that changed nothing are not).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The pixels of the last drawn frame, or null before the first drawing.</summary>
    public SKBitmap? LastFrame => _frame;

    protected double RealTime => _clock.Elapsed.TotalSeconds;

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode ??= exitCode;
    }

    /// <summary>Runs one frame with the given delta time, drawing if anything asked for it.</summary>
    public void RunFrame(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Engine.BindMainThread(_state);
        using Engine.FlowScope scope = Engine.Enter(_state);
        _loop.RunFrame(deltaTime, RealTime, DrawFrame);
    }

    /// <summary>
    /// Real seconds until the next frame has something to do (0: at once); infinity when only input can
    /// change anything. A window host sleeps this long, or until an event comes.
    /// </summary>
    public double SecondsUntilWork() => _loop.SecondsUntilWork();


    /// <summary>Called from any thread when work is posted to the main thread; a sleeping host wakes up on it.</summary>
    protected Action? WakeUp
    {
        get => _state.MainThread.Posted;
        set => _state.MainThread.Posted = value;
    }

    /// <summary>Draws the current state into <see cref="LastFrame"/> now, whatever was requested.</summary>
    public SKBitmap DrawNow()
    {
        LayoutPassNow();
        DrawFrame();
        return _frame!;
    }

    /// <summary>Writes the current state as a PNG file.</summary>
    public void SavePng(string path)
    {
        SKBitmap bitmap = DrawNow();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using FileStream file = File.Create(path);
        data.SaveTo(file);
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }
        _state.ScreenSize = new Vector2(width, height);
        _state.LayoutVersion++;
        foreach (Scene.ScreenObject root in _state.Stage.Roots)
        {
            root.Transform.MarkLayoutDirty();
        }
        _state.RedrawRequested = true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        using (Engine.Enter(_state))
        {
            foreach (Scene.ScreenObject root in _state.Stage.Roots.ToArray())
            {
                root.DestroyNow();
            }
            _state.Tasks.StopAll();
            _state.Timers.Clear();
        }
        _frame?.Dispose();
        Engine.Uninstall(_state);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    /// <summary>
    /// The platform services of a desktop run on this host: its cameras, its system dialogs and the
    /// camera's capture panel come from the factory methods below.
    /// </summary>
    public PlatformServices CreateDesktopServices(AppFolders folders, string[] args, HostHooks? hooks = null) =>
        PlatformServices.CreateDesktop(folders, args, hooks, CreateCameraCapturePanel(), CreateLiveCameraService(), CreateFilePicker());

    /// <summary>The cameras this host reaches; none unless a host has a camera API.</summary>
    protected virtual ILiveCameraService CreateLiveCameraService() => new NoCameraService();

    /// <summary>The system's open and save dialogs; a host without a window has none.</summary>
    protected virtual IFilePicker CreateFilePicker() => new NoSystemDialogs();

    /// <summary>The on-screen panel the desktop camera capture shows its feed and its problems in.</summary>
    protected virtual ICameraCapturePanel CreateCameraCapturePanel() => new UI.Controls.CameraCapturePanel();

    /// <summary>Builds the renderer; a host may replace it.</summary>
    protected virtual StageRenderer CreateRenderer() => new();

    /// <summary>Called after a frame was drawn into <see cref="LastFrame"/>; the window host shows it.</summary>
    protected virtual void Present(SKBitmap frame)
    {
    }

    private void LayoutPassNow() => _state.Stage.Layout.RunPass();

    private void DrawFrame()
    {
        int width = Math.Max(1, (int)_state.ScreenSize.X);
        int height = Math.Max(1, (int)_state.ScreenSize.Y);
        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame?.Dispose();
            _frame = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        }
        using (var canvas = new SKCanvas(_frame))
        {
            Renderer.Draw(_state.Stage, canvas, width, height);
        }
        FramesDrawn++;
        Present(_frame);
    }
}
