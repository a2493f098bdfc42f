namespace KitLens.Platform.Tasks;

/// <summary>Repeating and one-shot timers on scaled time, fired in the frame loop's resume step.</summary>
public sealed class TimerQueue
{
    private readonly GameTime _time;
    private readonly List<TimerHandle> _timers = new();

    public TimerQueue(GameTime time)
    {
        _time = time;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> seconds, then every <paramref name="interval"/> seconds until cancelled.</summary>
    public TimerHandle Repeat(Action action, float firstDelay, float interval)
    {
        if (interval <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs an interval above zero.");
        }
        return Add(new TimerHandle(action, _time.Time + firstDelay, interval));
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds unless cancelled first.</summary>
    public TimerHandle After(float delay, Action action) => Add(new TimerHandle(action, _time.Time + delay, 0));

    internal void FireDue()
    {
        if (_timers.Count == 0)
        {
            return;
        }
        foreach (TimerHandle timer in _timers.ToArray())
        {
            if (timer.IsCancelled || _time.Time < timer.Due)
            {
                continue;
            }
            if (timer.Interval > 0)
            {
                timer.Due += timer.Interval * Math.Max(1, Math.Floor((_time.Time - timer.Due) / timer.Interval) + 1);
            }
            else
            {
                timer.HasFired = true;
            }
            try
            {
                timer.Action();
            }
            catch (Exception ex)
            {
                Engine.Log.Exception("a timer", ex);
            }
        }
        _timers.RemoveAll(t => !t.IsPending);
    }

    /// <summary>Real seconds until the next timer is due (0 when one is overdue); infinity when none is pending or time stands still.</summary>
    internal double SecondsUntilDue()
    {
        double soonest = double.PositiveInfinity;
        if (_time.TimeScale <= 0)
        {
            return soonest;
        }
        foreach (TimerHandle timer in _timers)
        {
            if (timer.IsPending)
            {
                soonest = Math.Min(soonest, Math.Max(0, (timer.Due - _time.Time) / _time.TimeScale));
            }
        }
        return soonest;
    }

    internal void Clear() => _timers.Clear();

    private TimerHandle Add(TimerHandle timer)
    {
        _timers.Add(timer);
        return timer;
    }
}
