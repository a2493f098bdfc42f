using System.Collections;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tasks;

/// <summary>
/// A resumable routine stepped by the frame loop. Yield null or <see cref="WaitForNextFrame"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// any <see cref="IPendingOperation"/>, another <see cref="FrameTask"/>, or a nested routine.
/// It is itself a pending operation, done once it has ended in any way.
/// </summary>
public sealed class FrameTask : IPendingOperation
{
    private readonly Stack<IEnumerator> _routines = new();

    internal FrameTask(IEnumerator routine, Component? owner)
    {
        _routines.Push(routine);
        Owner = owner;
    }

    public Component? Owner { get; }

    public FrameTaskState State { get; private set; } = FrameTaskState.Running;

    public bool IsDone => State != FrameTaskState.Running;

    internal object? Waiting { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    /// <summary>Ends the task without resuming it again; nothing is called back.</summary>
    public void Stop()
    {
        if (State == FrameTaskState.Running)
        {
            End(FrameTaskState.Stopped);
        }
    }

    /// <summary>Advances the routine to its next yield; returns what it yielded, or ends the task.</summary>
    internal object? Step()
    {
        while (_routines.Count > 0 && State == FrameTaskState.Running)
        {
            IEnumerator current = _routines.Peek();
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception ex)
            {
                Engine.Log.Exception($"task of {Owner?.ToString() ?? "the app"}", ex);
                End(FrameTaskState.Faulted);
                return null;
            }
            if (!more)
            {
                _routines.Pop();
                continue;
            }
            if (current.Current is IEnumerator nested)
            {
                _routines.Push(nested);
                continue;
            }
            return current.Current;
        }
        if (State == FrameTaskState.Running)
        {
            End(FrameTaskState.Finished);
        }
        return null;
    }

    private void End(FrameTaskState state)
    {
        State = state;
        // Disposing runs the routines' finally blocks, so a stopped task still releases what it holds.
        while (_routines.Count > 0)
        {
            if (_routines.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception($"the end of a task of {Owner?.ToString() ?? "the app"}", ex);
                }
            }
        }
        Waiting = null;
        Owner?.ForgetTask(this);
    }
}
