/*
 * Checks how long a host may rest after a frame by leaving some work pending and reading
 * SecondsUntilWork: infinity for none, zero when the next frame is needed, otherwise the seconds
 * to the earliest due item. The test class is created anew for each case, so every case has its
 * own host and no pending work carries over. Arrange turns the text of a case into real work, and
 * a separate test counts the wake-ups caused by a post from another thread.
 */
using System.Collections;
using KitLens.Platform.Hosting;
using KitLens.Platform.Tasks;

namespace KitLens.Platform.Tests.Hosting;

/// <summary>How long a window may sleep after a frame: only as long as nothing is due.</summary>
public sealed class IdleWaitTests : IDisposable
{
    private readonly WakeCountingHost _host = new();

    public IdleWaitTests() => _host.Step(2);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each text must match a label in Arrange exactly. One without a label arranges nothing, which
    /// is what "nothing" relies on.
    /// </summary>
    public static TheoryData<string, double> Cases => new()
    {
        // what is pending after the frame, expected seconds until the next frame has work
        { "nothing", double.PositiveInfinity },
        { "a timer due in 2 s", 2 },
        { "a task waiting 3 s of scaled time at time scale 2", 1.5 },
        { "a task waiting 0.75 s of real time", 0.75 },
        { "a task waiting for the next frame", 0 },
        { "a task waiting for an operation", 0 },
        { "work posted from another thread", 0 },
        { "a redraw asked for", 0 },
        { "a timer in 5 s and a task in 1 s", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_wait_after_a_frame_ends_when_the_first_pending_thing_is_due(string pending, double expected)
    {
        Arrange(pending);
        Assert.Equal(expected, _host.SecondsUntilWork(), 2);
    }

    [Fact]
    public void A_task_that_has_waited_its_span_leaves_the_window_idle_again()
    {
        Engine.Tasks.Run(Wait(new WaitForSeconds(0.1f)));
        Assert.Equal(0.1, _host.SecondsUntilWork(), 2);
        // The step of 0.2 s goes past the 0.1 s span, so the task runs to its end and no longer
        // limits the wait.
        _host.StepSeconds(0.2f);
        Assert.Equal(double.PositiveInfinity, _host.SecondsUntilWork());
    }

    [Fact]
    public void Posting_to_the_main_thread_wakes_a_sleeping_host()
    {
        SynchronizationContext context = Engine.State.MainThread;
        PostFromAnotherThread(context);
        Assert.Equal(1, _host.Wakes);
    }

    private void Arrange(string pending)
    {
        switch (pending)
        {
            case "a timer due in 2 s":
                Engine.Timers.After(2, () => { });
                break;
            case "a task waiting 3 s of scaled time at time scale 2":
                // At scale 2 the 3 s of scaled time pass in 3 / 2 = 1.5 real seconds, and the wait
                // is counted in real ones.
                Engine.Time.TimeScale = 2;
                Engine.Tasks.Run(Wait(new WaitForSeconds(3)));
                break;
            case "a task waiting 0.75 s of real time":
                Engine.Tasks.Run(Wait(new WaitForSecondsRealtime(0.75f)));
                break;
            case "a task waiting for the next frame":
                Engine.Tasks.Run(Wait(null));
                break;
            case "a task waiting for an operation":
                // A condition gives no due time and can only be tested again in a frame, so the
                // expected wait is 0 even though this one never comes true.
                Engine.Tasks.Run(Wait(new WaitUntil(() => false)));
                break;
            case "work posted from another thread":
                SynchronizationContext context = Engine.State.MainThread;
                PostFromAnotherThread(context);
                break;
            case "a redraw asked for":
                Engine.RequestRedraw();
                break;
            case "a timer in 5 s and a task in 1 s":
                Engine.Timers.After(5, () => { });
                Engine.Tasks.Run(Wait(new WaitForSeconds(1)));
                break;
        }
    }

    /// <summary>
    /// Joining the thread ensures the post is done on return, so callers can check its effect at
    /// once.
    /// </summary>
    private static void PostFromAnotherThread(SynchronizationContext context)
    {
        var thread = new Thread(() => context.Post(_ => { }, null));
        thread.Start();
        thread.Join();
    }

    private static IEnumerator Wait(object? what)
    {
        yield return what;
    }

    private sealed class WakeCountingHost : TestHost
    {
        /// <summary>
        /// WakeUp runs on whichever thread posts, hence the interlocked increment and the volatile
        /// read.
        /// </summary>
        private int _wakes;

        public WakeCountingHost()
        {
            WakeUp = () => Interlocked.Increment(ref _wakes);
        }

        public int Wakes => Volatile.Read(ref _wakes);
    }
}
