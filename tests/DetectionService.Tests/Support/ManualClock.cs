/*
 * Gives code under test a TimeProvider whose time stands still until Advance adds to it.
 */
namespace KitLens.DetectionService.Tests.Support;

/// <summary>A clock that only moves when a test moves it; timers never fire.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan span) => _now += span;

    /// <summary>
    /// The callback is dropped, so periodic work does not run even when Advance passes its due
    /// time.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new IdleTimer();

    private sealed class IdleTimer : ITimer
    {
        /// <summary>
        /// Reports success, so a caller that checks the result carries on.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period) => true;

        public void Dispose()
        {
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
