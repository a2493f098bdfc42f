using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;
using KitLens.Platform.Tasks;

namespace KitLens.Platform;

/// <summary>The engine's parts for one run, owned by the host.</summary>
internal sealed class EngineState
{
    public EngineState()
    {
        Stage = new Stage();
        Time = new GameTime();
        Tasks = new FrameTaskScheduler(Time);
        Timers = new TimerQueue(Time);
        Screens = new ScreenManager();
        Input = new InputState();
        MainThread = new MainThreadContext();
    }

    public Stage Stage { get; }

    public GameTime Time { get; }

    public FrameTaskScheduler Tasks { get; }

    public TimerQueue Timers { get; }

    public ScreenManager Screens { get; }

    public InputState Input { get; }

    public MainThreadContext MainThread { get; }
}
