/*
 * Tests the delayed-call routines of Util, which need a running frame loop, and its path and
 * substring helpers, which do not. A routine is started by Starter or a TaskRunner, and _host.Step
 * then advances the frames until its callback is due. The callbacks record the frame number or the
 * data they were given, and the test compares that with the frame in which the routine began or
 * the array it passed in.
 */
using KitLens.Common.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;
using TarvikCommon;
using KitLens.TestSupport;

namespace KitLens.Common.Tests.Utilities;

public sealed class ExecutionAndQueryTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Starts a task from inside OnUpdate, as app code does, and notes the frame it was started in.</summary>
    private sealed class Starter : Component
    {
        public Func<System.Collections.IEnumerator>? Routine;
        public FrameTask? Task;
        public long StartedFrame;

        protected override void OnUpdate()
        {
            // The check on Task starts the routine only once, so StartedFrame keeps the frame of
            // that start however many frames follow.
            if (Routine is not null && Task is null)
            {
                StartedFrame = Engine.Time.FrameCount;
                Task = StartTask(Routine());
            }
        }
    }

    [Fact]
    public void WaitToExecute_runs_once_at_the_end_of_the_frame_that_started_it()
    {
        var ran = new List<long>();
        var starter = new ScreenObject("s").AddComponent<Starter>();
        starter.Routine = () => Util.WaitToExecute(() => ran.Add(Engine.Time.FrameCount));
        _host.Step();
        bool ranInFirstFrame = ran.Count == 1;
        // Three more frames would show a repeated call as an extra entry in ran.
        _host.Step(3);

        Assert.True(ranInFirstFrame);
        Assert.Equal([starter.StartedFrame], ran);
        Assert.Equal(FrameTaskState.Finished, starter.Task!.State);
    }

    /// <summary>
    /// The frame count is the wait divided by the step, rounded up: 2 / 0.3 is 6.67, so 7 frames. A
    /// zero or negative wait still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.1f, 20)]
    [InlineData(2f, 0.3f, 7)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(-1f, 0.1f, 1)]
    public void WaitSecondsToExecute_runs_on_the_first_frame_at_which_the_time_has_passed(float seconds, float delta, int framesAfterStart)
    {
        var ran = new List<long>();
        var starter = new ScreenObject("s").AddComponent<Starter>();
        starter.Routine = () => Util.WaitSecondsToExecute(() => ran.Add(Engine.Time.FrameCount), seconds);
        _host.Step(40, delta);

        Assert.Equal([starter.StartedFrame + framesAfterStart], ran);
    }

    [Fact]
    public void WaitSecondsToExecute_with_data_hands_the_same_array_over_and_follows_scaled_time()
    {
        object[] data = ["a", 1];
        object[]? received = null;
        var runner = TaskRunner.Create();
        Engine.Time.TimeScale = 0.5f;
        runner.StartTask(Util.WaitSecondsToExecute(d => received = d, data, 1f));
        // At half speed 30 steps of 0.05 make 0.75 scaled seconds, short of 1; the 12 further
        // steps bring it to 1.05. Unscaled time would stand at 1.5 here and have called back
        // already.
        _host.Step(30, 0.05f);
        Assert.Null(received);
        _host.Step(12, 0.05f);

        Assert.Same(data, received);
    }

    [ExpectsLoggedError("NullReferenceException")]
    [Fact]
    public void A_null_callback_faults_the_task_when_it_reaches_the_call()
    {
        // Building and starting the routine with null must not throw here; the error surfaces
        // while stepping and ends the task as Faulted.
        FrameTask task = TaskRunner.Create().StartTask(Util.WaitToExecute(null!));
        _host.Step(2);

        Assert.Equal(FrameTaskState.Faulted, task.State);
    }

    [Theory]
    [InlineData("/a/b/c.txt", "/a/b/c")]
    [InlineData("/a/b/c.tar.gz", "/a/b/c.tar")]
    [InlineData("c.txt", "c")]
    [InlineData("/a/b/c", "/a/b/c")]
    [InlineData("/c.txt", "/c")]
    public void GetFullPathWithoutExtension_drops_only_the_last_extension(string path, string expected)
    {
        Assert.Equal(expected, Util.GetFullPathWithoutExtension(path));
    }

    /// <summary>
    /// An empty list matches nothing, while an empty part matches even an empty text. Ordinal
    /// comparison keeps "ß" apart from "ss".
    /// </summary>
    [Theory]
    [InlineData("a:b", new[] { "\\", "/", ":" }, true)]
    [InlineData("ab", new[] { "A" }, false)]
    [InlineData("anything", new string[0], false)]
    [InlineData("anything", new[] { "zz", "" }, true)]
    [InlineData("", new[] { "" }, true)]
    [InlineData("straße", new[] { "STRASSE", "ss" }, false)]
    public void ContainsAny_is_an_ordinal_case_sensitive_substring_test(string text, string[] parts, bool expected)
    {
        Assert.Equal(expected, text.ContainsAny(parts));
    }
}
