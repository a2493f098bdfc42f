using KitLens.Platform.Diagnostics;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;
using KitLens.Platform.Tasks;

namespace KitLens.Platform;

/// <summary>
/// The ambient context of the engine: the parts of the host that runs the app (or a test). Each host is current
/// for the code flow that created it: its thread, and the tasks, continuations and timers started from it. Several
/// hosts can so run side by side, each in its own flow, as parallel tests do. Only <see cref="Log"/> reaches further:
/// a line written where no host's flow reaches (a native library's thread) goes to the process's host when exactly
/// one runs, as in the app. Everything here is for the main thread, except <see cref="Log"/>.
/// </summary>
public static partial class Engine
{
    private static readonly AsyncLocal<EngineState?> s_flowState = new();
    private static readonly AsyncLocal<AppLog?> s_flowLog = new();
    private static readonly object s_installGate = new();
    private static readonly List<EngineState> s_installed = [];
    private static readonly AppLog s_hostlessLog = new();
    private static EngineState? s_only;
    private static long s_hostlessLayoutVersion;

    /// <summary>
    /// The app's log: the current host's. Without one, the log a test set for its flow, else the only host's, else a
    /// log without sinks (before any host, nothing reads the lines).
    /// </summary>
    public static AppLog Log
    {
        get => Current?.Log ?? s_flowLog.Value ?? Volatile.Read(ref s_only)?.Log ?? s_hostlessLog;
        internal set => s_flowLog.Value = value;
    }

    public static Stage Stage => State.Stage;

    /// <summary>Whether <paramref name="log"/> is the engine's log: the one of the host current here.</summary>
    internal static bool IsEngineLog(AppLog log) => ReferenceEquals(Current?.Log, log);

    public static GameTime Time => State.Time;

    public static FrameTaskScheduler Tasks => State.Tasks;

    public static TimerQueue Timers => State.Timers;

    public static ScreenManager Screens => State.Screens;

    public static InputState Input => State.Input;

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public static Vector2 ScreenSize => Current?.ScreenSize ?? new Vector2(1280, 800);

    /// <summary>Increases whenever any rect changes; cached world transforms compare against it.</summary>
    public static long LayoutVersion
    {
        get => Current?.LayoutVersion ?? Interlocked.Read(ref s_hostlessLayoutVersion);
        internal set
        {
            if (Current is { } state)
            {
                state.LayoutVersion = value;
            }
            else
            {
                Interlocked.Exchange(ref s_hostlessLayoutVersion, value);
            }
        }
    }

    /// <summary>Whether something asked for the next frame to be drawn.</summary>
    public static bool RedrawRequested
    {
        get => Current?.RedrawRequested ?? false;
        internal set
        {
            if (Current is { } state)
            {
                state.RedrawRequested = value;
            }
        }
    }

    /// <summary>True while a host is current here.</summary>
    public static bool IsRunning => Current is not null;

    internal static EngineState State => Current ?? throw new InvalidOperationException("No host is running: create a HeadlessHost or SdlHost first.");

    /// <summary>The host of this flow, or none.</summary>
    internal static EngineState? Current => s_flowState.Value is { IsInstalled: true } state ? state : null;

    /// <summary>Asks for the next frame to be drawn; idle frames are not.</summary>
    public static void RequestRedraw() => RedrawRequested = true;

    /// <summary>Makes <paramref name="state"/> current for the calling flow and everything started from it.</summary>
    internal static void Install(EngineState state)
    {
        BindMainThread(state);
        state.IsInstalled = true;
        state.Outer = Current;
        s_flowState.Value = state;
        lock (s_installGate)
        {
            s_installed.Add(state);
            Volatile.Write(ref s_only, s_installed.Count == 1 ? s_installed[0] : null);
        }
    }

    internal static void Uninstall(EngineState state)
    {
        state.IsInstalled = false;
        lock (s_installGate)
        {
            s_installed.Remove(state);
            Volatile.Write(ref s_only, s_installed.Count == 1 ? s_installed[0] : null);
        }
        if (ReferenceEquals(s_flowState.Value, state))
        {
            s_flowState.Value = state.Outer is { IsInstalled: true } outer ? outer : null;
        }
    }

    /// <summary>
    /// Makes <paramref name="state"/> current for the calling flow until the returned scope ends: a host's frame and
    /// its tear-down see their own host even where the flow created another one after it.
    /// </summary>
    internal static FlowScope Enter(EngineState state)
    {
        EngineState? previous = s_flowState.Value;
        s_flowState.Value = state;
        return new FlowScope(previous);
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

    /// <summary>Restores the flow's host of before <see cref="Enter"/>.</summary>
    internal readonly struct FlowScope : IDisposable
    {
        private readonly EngineState? _previous;

        public FlowScope(EngineState? previous) => _previous = previous;

        public void Dispose() => s_flowState.Value = _previous;
    }
}
