/*
 * Checks how often Engine.Timers fires by moving a TestHost forward in steps of 0.05 seconds and
 * counting the callbacks.
 */
using KitLens.Platform.Hosting;

namespace KitLens.Platform.Tests.Tasks;

public sealed class TimerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With a first delay of 0.5 and an interval of 0.25, one second holds firings at 0.5, 0.75 and
    /// 1.0, which makes three. With no delay and an interval of 1, a run of 2.5 seconds covers 0, 1
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.45f, 0)]
    [InlineData(0.5f, 0.25f, 0.5f, 1)]
    [InlineData(0.5f, 0.25f, 1.0f, 3)]
    [InlineData(0f, 1f, 2.5f, 3)]
    public void Repeating_timers_fire_after_the_first_delay_then_every_interval(float first, float interval, float run, int expected)
    {
        int fired = 0;
        Engine.Timers.Repeat(() => fired++, first, interval);
        _host.StepSeconds(run, 0.05f);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void A_cancelled_timer_never_fires_again()
    {
        int fired = 0;
        var timer = Engine.Timers.Repeat(() => fired++, 0.1f, 0.1f);
        // A quarter of a second covers the firings at 0.1 and 0.2 but not the one at 0.3, hence
        // the expected 2.
        _host.StepSeconds(0.25f, 0.05f);
        timer.Cancel();
        int atCancel = fired;
        _host.StepSeconds(1f, 0.05f);
        Assert.Equal(2, atCancel);
        Assert.Equal(atCancel, fired);
        Assert.False(timer.IsPending);
    }

    [Fact]
    public void A_one_shot_fires_once()
    {
        int fired = 0;
        var timer = Engine.Timers.After(0.2f, () => fired++);
        // The run lasts five times the delay, so a timer that repeated would be counted more than
        // once.
        _host.StepSeconds(1f, 0.05f);
        Assert.Equal(1, fired);
        Assert.True(timer.HasFired);
    }
}
