using KitLens.Platform.Diagnostics;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;
using KitLens.Platform.Tasks;

namespace KitLens.Platform;

/// <summary>
/// The one ambient context of the engine, installed by the host that runs the app (or a test)
/// and torn down with it. Everything here is for the main thread, except <see cref="Log"/>.
/// </summary>
public static partial class Engine
{
    private static AppLog? _log;
    private static EngineState? _state;

    /// <summary>The app's log. Before a host installs one, lines go to a memory-only log.</summary>
    public static AppLog Log
    {
        get => _log ??= new AppLog();
        internal set => _log = value;
    }

    public static Stage Stage => State.Stage;

    /// <summary>Whether <paramref name="log"/> is the engine's log: the one the running (or last) host installed.</summary>
    internal static bool IsEngineLog(AppLog log) => ReferenceEquals(_log, log);

    public static GameTime Time => State.Time;

    public static FrameTaskScheduler Tasks => State.Tasks;

    public static TimerQueue Timers => State.Timers;

    public static ScreenManager Screens => State.Screens;

    public static InputState Input => State.Input;

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public static Vector2 ScreenSize { get; internal set; } = new(1280, 800);

    /// <summary>Increases whenever any rect changes; cached world transforms compare against it.</summary>
    public static long LayoutVersion { get; internal set; }

    /// <summary>Whether something asked for the next frame to be drawn.</summary>
    public static bool RedrawRequested { get; internal set; } = true;

    /// <summary>True while a host is installed.</summary>
    public static bool IsRunning => _state is not null;

    internal static EngineState State => _state ?? throw new InvalidOperationException("No host is running: create a HeadlessHost or SdlHost first.");

    /// <summary>Asks for the next frame to be drawn; idle frames are not.</summary>
    public static void RequestRedraw() => RedrawRequested = true;

    internal static void Install(EngineState state, AppLog log)
    {
        BindMainThread();
        _state = state;
        _log = log;
        LayoutVersion++;
        RedrawRequested = true;
    }

    internal static void Uninstall(EngineState state)
    {
        if (_state == state)
        {
            _state = null;
        }
    }

    /// <summary>Runs a lifecycle call; an exception is logged as an error and does not spread.</summary>
    internal static void Safely(Action call, Component component, string what)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception($"{what} of {component}", ex);
        }
    }
}
