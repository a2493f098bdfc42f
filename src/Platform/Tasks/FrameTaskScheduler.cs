using System.Collections;

namespace KitLens.Platform.Tasks;

/// <summary>
/// Resumes frame-stepped tasks: those waiting for a frame, a time span or an operation in
/// <see cref="ResumeWaiting"/>, those waiting for the end of the frame in <see cref="ResumeEndOfFrame"/>.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly GameTime _time;
    private List<FrameTask> _running = new();
    private List<FrameTask> _spare = new();

    public FrameTaskScheduler(GameTime time)
    {
        _time = time;
    }

    public int Count => _running.Count;

    /// <summary>Starts a task owned by no component; it runs until it ends or is stopped.</summary>
    public FrameTask Run(IEnumerator routine)
    {
        var task = new FrameTask(routine, null);
        Start(task);
        return task;
    }

    internal void Start(FrameTask task)
    {
        if (task.IsDone)
        {
            return;
        }
        Advance(task);
        if (!task.IsDone)
        {
            _running.Add(task);
        }
    }

    internal void ResumeWaiting()
    {
        (_running, _spare) = (_spare, _running);
        _running.Clear();
        foreach (FrameTask task in _spare)
        {
            if (!task.IsDone && task.Waiting is not WaitForEndOfFrame && IsReady(task))
            {
                Advance(task);
            }
            if (!task.IsDone)
            {
                _running.Add(task);
            }
        }
        _spare.Clear();
    }

    internal void ResumeEndOfFrame()
    {
        foreach (FrameTask task in _running.ToArray())
        {
            if (!task.IsDone && task.Waiting is WaitForEndOfFrame)
            {
                Advance(task);
            }
        }
        _running.RemoveAll(t => t.IsDone);
    }

    /// <summary>Stops tasks whose owner has been destroyed; tasks owned by nothing keep running.</summary>
    internal void StopOrphans()
    {
        foreach (FrameTask task in _running.ToArray())
        {
            if (task.Owner is { IsDestroyed: true })
            {
                task.Stop();
            }
        }
        _running.RemoveAll(t => t.IsDone);
    }

    internal void StopAll()
    {
        foreach (FrameTask task in _running.ToArray())
        {
            task.Stop();
        }
        _running.Clear();
    }

    /// <summary>
    /// Real seconds until the first running task can go on: 0 when one waits for a frame, the end of a
    /// frame or an operation (those are checked every frame), the time left for tasks waiting for a span.
    /// Infinity when no task runs.
    /// </summary>
    internal double SecondsUntilReady()
    {
        double soonest = double.PositiveInfinity;
        foreach (FrameTask task in _running)
        {
            if (task.IsDone)
            {
                continue;
            }
            double wait = task.Waiting switch
            {
                WaitForSeconds => _time.TimeScale > 0 ? (task.ResumeAt - _time.Time) / _time.TimeScale : double.PositiveInfinity,
                WaitForSecondsRealtime => task.ResumeAt - _time.RealtimeSinceStartup,
                _ => 0,
            };
            soonest = Math.Min(soonest, Math.Max(0, wait));
        }
        return soonest;
    }

    private bool IsReady(FrameTask task) => task.Waiting switch
    {
        null or WaitForNextFrame => _time.FrameCount >= task.ResumeFrame,
        WaitForSeconds => _time.Time >= task.ResumeAt,
        WaitForSecondsRealtime => _time.RealtimeSinceStartup >= task.ResumeAt,
        IPendingOperation operation => operation.IsDone,
        _ => true,
    };

    private void Advance(FrameTask task)
    {
        object? yielded = task.Step();
        if (task.IsDone)
        {
            return;
        }
        task.Waiting = yielded;
        task.ResumeFrame = _time.FrameCount + 1;
        task.ResumeAt = yielded switch
        {
            WaitForSeconds wait => _time.Time + wait.Seconds,
            WaitForSecondsRealtime wait => _time.RealtimeSinceStartup + wait.Seconds,
            _ => 0,
        };
    }
}
