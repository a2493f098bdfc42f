using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace KitLens.Platform;

/// <summary>
/// One frame, always in this order:
/// 1. take the host's queued input and route it through the event system;
/// 2. <c>OnStart</c> of enabled components that have not started;
/// 3. <c>OnUpdate</c> of every enabled component, in tree order;
/// 4. main-thread continuations, then tasks waiting for the next frame, a time span or an operation, then due timers;
/// 5. the layout pass;
/// 6. drawing (only when something asked for it);
/// 7. tasks waiting for the end of the frame;
/// 8. deferred destroys and a requested screen change.
/// Components are walked over snapshots, so they may add or remove objects while being called.
/// </summary>
internal sealed class FrameLoop
{
    private readonly EngineState _state;

    public FrameLoop(EngineState state)
    {
        _state = state;
    }

    /// <param name="draw">Called in step 6 when a redraw was requested; returns nothing, the host keeps the pixels.</param>
    public void RunFrame(float deltaTime, double realtime, Action? draw)
    {
        _state.Time.BeginFrame(deltaTime, realtime);
        _state.Input.BeginFrame();
        EventDispatch.Dispatch(_state.Stage, _state.Input);

        StartPending(_state.Stage.LiveComponents());
        UpdateAll(_state.Stage.LiveComponents());

        _state.MainThread.RunPending();
        _state.Tasks.ResumeWaiting();
        _state.Timers.FireDue();

        _state.Stage.Layout.RunPass();

        if (draw is not null && Engine.RedrawRequested)
        {
            Engine.RedrawRequested = false;
            draw();
        }

        _state.Tasks.ResumeEndOfFrame();

        _state.Stage.FlushDestroys();
        _state.Screens.ApplyPending();
    }

    /// <summary>
    /// Real seconds until the next frame has work: 0 when a redraw is asked for, posted work, a screen
    /// change or a task checked every frame waits; the time to the first timed task or timer otherwise;
    /// infinity when only input can change anything.
    /// </summary>
    public double SecondsUntilWork()
    {
        if (Engine.RedrawRequested || _state.MainThread.HasPending || _state.Screens.HasPending)
        {
            return 0;
        }
        return Math.Min(_state.Tasks.SecondsUntilReady(), _state.Timers.SecondsUntilDue());
    }

    private static void StartPending(Component[] live)
    {
        foreach (Component component in live)
        {
            if (!component.IsStarted && component.IsActiveAndEnabled)
            {
                component.IsStarted = true;
                Engine.Safely(component.OnStart, component, nameof(Component.OnStart));
            }
        }
    }

    private static void UpdateAll(Component[] live)
    {
        foreach (Component component in live)
        {
            if (component.IsActiveAndEnabled && component.HasUpdate && component.IsStarted)
            {
                try
                {
                    component.OnUpdate();
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception($"{nameof(Component.OnUpdate)} of {component}", ex);
                }
            }
        }
    }
}
