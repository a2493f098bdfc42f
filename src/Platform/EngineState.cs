using System.Collections.Concurrent;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;
using KitLens.Platform.Services;
using KitLens.Platform.Tasks;

namespace KitLens.Platform;

/// <summary>The engine's parts and ambient values for one run, owned by the host.</summary>
internal sealed class EngineState
{
    public EngineState(AppLog log, Vector2 screenSize)
    {
        Log = log;
        ScreenSize = screenSize;
        Stage = new Stage();
        Time = new GameTime();
        Tasks = new FrameTaskScheduler(Time);
        Timers = new TimerQueue(Time);
        Screens = new ScreenManager();
        Input = new InputState();
        MainThread = new MainThreadContext();
    }

    public AppLog Log { get; }

    public Stage Stage { get; }

    public GameTime Time { get; }

    public FrameTaskScheduler Tasks { get; }

    public TimerQueue Timers { get; }

    public ScreenManager Screens { get; }

    public InputState Input { get; }

    public MainThreadContext MainThread { get; }

    public PlatformServices? Services { get; set; }

    public Vector2 ScreenSize { get; set; }

    public long LayoutVersion { get; set; }

    public bool RedrawRequested { get; set; } = true;

    public int MainThreadId { get; set; }

    /// <summary>The values of <see cref="HostLocal{T}"/> statics for this run, by their holder.</summary>
    public ConcurrentDictionary<object, object?> Locals { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Between install and uninstall.</summary>
    public bool IsInstalled { get; set; }

    /// <summary>The host that was current in the installing flow before this one, current again after this one.</summary>
    public EngineState? Outer { get; set; }
}
