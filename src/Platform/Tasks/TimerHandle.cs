namespace KitLens.Platform.Tasks;

/// <summary>A scheduled call that can be cancelled and asked for its state.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(Action action, double due, double interval)
    {
        Action = action;
        Due = due;
        Interval = interval;
    }

    /// <summary>Seconds between calls; zero or less for a call that fires once.</summary>
    public double Interval { get; }

    public bool IsCancelled { get; private set; }

    /// <summary>True once a one-shot timer has fired.</summary>
    public bool HasFired { get; internal set; }

    public bool IsPending => !IsCancelled && !(HasFired && Interval <= 0);

    internal Action Action { get; }

    internal double Due { get; set; }

    public void Cancel() => IsCancelled = true;
}
