/*
 * Pins down when frame tasks start, resume and end, by stepping a TestHost frame by frame. The
 * tasks are iterators that add notes to one shared journal, and the Runner component that owns
 * them writes to the same list, so the order of the entries shows the order of events within and
 * between frames. What a task yields decides when it resumes: null for the next frame, or a wait
 * object or pending operation for later. Disposing the host ends each test.
 */
using System.Collections;
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// StartTask runs the iterator up to its first yield before it returns, so "0" is there with no
    /// step taken. Count(3) then needs three more frames, and the spare steps must add nothing.
    /// </summary>
    [Fact]
    public void A_task_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        Runner runner = NewRunner();
        runner.StartTask(Count(3));
        Assert.Equal(["0"], _journal);
        _host.Step();
        Assert.Equal(["0", "1"], _journal);
        _host.Step(5);
        Assert.Equal(["0", "1", "2", "end"], _journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_and_before_the_next()
    {
        // The runner adds "update" during the frame, so its place between the two task notes shows
        // that the task resumes after the updates of that same step.
        Runner runner = NewRunner();
        runner.StartTask(EndOfFrame());
        Assert.Equal(["before"], _journal);
        _host.Step();
        Assert.Equal(["before", "update", "after end of frame"], _journal);
    }

    [Fact]
    public void Seconds_are_scaled_game_time()
    {
        Runner runner = NewRunner();
        // At half speed one game second takes two real ones: 1.9 real seconds give 0.95, which is
        // too little, and 0.2 more give 1.05.
        Engine.Time.TimeScale = 0.5f;
        runner.StartTask(WaitThen(1f, "waited"));
        _host.StepSeconds(1.9f, 0.1f);
        Assert.DoesNotContain("waited", _journal);
        _host.StepSeconds(0.2f, 0.1f);
        Assert.Contains("waited", _journal);
    }

    [Fact]
    public void Pending_operations_and_other_tasks_resume_the_waiter_when_done()
    {
        Runner runner = NewRunner();
        var operation = new Flag();
        runner.StartTask(WaitFor(operation, "operation done"));
        // Count(2) ends on the second step, and the third leaves room for its waiter to resume.
        // The flag stays false until the test sets it, so the other waiter must still be pending.
        FrameTask inner = runner.StartTask(Count(2));
        runner.StartTask(WaitFor(inner, "inner done"));
        _host.Step(3);
        Assert.Contains("inner done", _journal);
        Assert.DoesNotContain("operation done", _journal);
        operation.IsDone = true;
        _host.Step();
        Assert.Contains("operation done", _journal);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void A_task_dies_with_its_object_without_calling_back(string how)
    {
        Runner runner = NewRunner();
        // A count of 100 is far from done after one frame, so a task still alive would add a note
        // on each later step.
        FrameTask task = runner.StartTask(Count(100));
        _host.Step();
        switch (how)
        {
            case "deactivate":
                runner.Object.SetActive(false);
                break;
            case "destroy":
                ScreenObject.DestroyImmediate(runner.Object);
                break;
            default:
                runner.StopTask(task);
                break;
        }
        // Counted after the task was ended, so equality after three more frames shows that it was
        // not resumed.
        int before = _journal.Count;
        _host.Step(3);
        Assert.Equal(before, _journal.Count);
        Assert.Equal(FrameTaskState.Stopped, task.State);
        Assert.DoesNotContain("end", _journal);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_tasks()
    {
        Runner runner = NewRunner();
        runner.StartTask(Count(3));
        // Unlike deactivating the object, this leaves the task running: Count(3) reaches its end
        // on the third of the four steps.
        runner.Enabled = false;
        _host.Step(4);
        Assert.Contains("end", _journal);
    }

    /// <summary>
    /// The text here must agree with the message thrown in Throwing and with the one searched for
    /// in the log below.
    /// </summary>
    [ExpectsLoggedError("task failed on purpose")]
    [Fact]
    public void An_exception_ends_only_its_own_task_and_is_logged_as_an_error()
    {
        Runner runner = NewRunner();
        // Throwing yields once first, so the exception is raised on a later frame and not inside
        // StartTask.
        FrameTask bad = runner.StartTask(Throwing());
        FrameTask good = runner.StartTask(Count(2));
        _host.Step(3);
        Assert.Equal(FrameTaskState.Faulted, bad.State);
        Assert.Equal(FrameTaskState.Finished, good.State);
        Assert.Contains(_host.LogLines.Entries, e => e.Level == KitLens.Platform.Diagnostics.LogLevel.Error && e.Message.Contains("task failed on purpose"));
    }

    [Fact]
    public void Await_in_app_code_continues_on_the_main_thread_inside_the_frame_loop()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        async Task Work()
        {
            await Task.Delay(5);
            continuedOn = Environment.CurrentManagedThreadId;
        }
        // The task is not waited for, because its continuation has to be run by the frame loop on
        // this same thread; blocking here would keep the loop from turning.
        _ = Work();
        _host.StepUntil(() => continuedOn is not null, 200);
        Assert.Equal(mainThread, continuedOn);
    }

    private Runner NewRunner()
    {
        var runner = new ScreenObject("runner").AddComponent<Runner>();
        // Replaces the component's own list with the test's, so that OnUpdate and the iterators
        // write into one sequence.
        runner.Journal = _journal;
        return runner;
    }

    /// <summary>
    /// Adds one number per run and "end" only on the resume after the last yield, so finishing
    /// takes n resumes beyond the start.
    /// </summary>
    private IEnumerator Count(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _journal.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }
        _journal.Add("end");
    }

    private IEnumerator EndOfFrame()
    {
        _journal.Add("before");
        yield return WaitForEndOfFrame.Instance;
        _journal.Add("after end of frame");
    }

    private IEnumerator WaitThen(float seconds, string note)
    {
        yield return new WaitForSeconds(seconds);
        _journal.Add(note);
    }

    private IEnumerator WaitFor(IPendingOperation operation, string note)
    {
        yield return operation;
        _journal.Add(note);
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("task failed on purpose");
    }

    private sealed class Flag : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class Runner : Component
    {
        public List<string> Journal = new();
        private bool _updated;

        protected internal override void OnUpdate()
        {
            // Writes once, and only when "before" is present, so journals of tests that do not use
            // EndOfFrame stay free of this entry.
            if (!_updated && Journal.Contains("before"))
            {
                _updated = true;
                Journal.Add("update");
            }
        }
    }
}
