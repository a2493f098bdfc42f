/*
 * Drives screen loading through Engine.Screens with a build list made in code, where a screen's
 * position is its build index. A load is only requested by the call; stepping the host carries it
 * out, and the returned operation reports completion, progress or error. The tests check the stage
 * before and after those steps to see when the old screen gives way.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.Screens;
using KitLens.Platform.Tests.Scene;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Screens;

public sealed class ScreenManagerTests : IDisposable
{
    private readonly TestHost _host = new();

    public ScreenManagerTests()
    {
        RecordingComponent.Journal.Clear();
        // Two entries make 0 and 1 the valid indexes, which is why the refusal test uses -1 and 2,
        // the nearest values outside.
        Engine.Screens.SetBuildList(
        [
            new CodeScreen("first", () => new ScreenObject("First").AddComponent<RecordingComponent>().Label = "first"),
            new CodeScreen("second", () => new ScreenObject("Second")),
        ]);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_immediate_load_replaces_the_screen_at_the_end_of_the_frame()
    {
        Engine.Screens.LoadNow(0);
        var kept = new ScreenObject("Kept") { KeepAcrossScreens = true };
        ScreenLoadOperation op = Engine.Screens.LoadScreen(1);
        // The request has not touched the stage yet; First goes away only in the Step that
        // follows.
        Assert.NotNull(Engine.Stage.Find("First"));
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Null(Engine.Stage.Find("First"));
        Assert.NotNull(Engine.Stage.Find("Second"));
        // The same instance survives the change, not a rebuilt one, because KeepAcrossScreens was
        // set on it.
        Assert.Same(kept, Engine.Stage.Find("Kept"));
        Assert.Equal(1, Engine.Screens.ActiveIndex);
        Assert.Contains("first:Disable", RecordingComponent.Journal);
        Assert.Contains("first:Destroy", RecordingComponent.Journal);
    }

    [Fact]
    public void A_background_load_keeps_the_old_screen_until_the_new_one_is_read()
    {
        var gate = new ManualResetEventSlim();
        Engine.Screens.SetBuildList([new CodeScreen("first", () => new ScreenObject("First")), new SlowScreen(gate)]);
        Engine.Screens.LoadNow(0);
        ScreenLoadOperation op = Engine.Screens.LoadScreenInBackground(1);
        // With the gate closed Prepare cannot return, so three frames must pass with the old
        // screen still in place. This also needs Prepare to run off the stepping thread, or Step
        // itself would block.
        _host.Step(3);
        Assert.False(op.IsDone);
        Assert.NotNull(Engine.Stage.Find("First"));
        gate.Set();
        _host.StepUntil(() => op.IsDone, 500);
        Assert.NotNull(Engine.Stage.Find("Slow"));
        Assert.Null(Engine.Stage.Find("First"));
        Assert.Equal(1f, op.Progress);
    }

    [ExpectsLoggedError("is not in the build list")]
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_build_index_outside_the_list_is_refused_with_a_log_line(int index)
    {
        Engine.Screens.LoadNow(0);
        ScreenLoadOperation op = Engine.Screens.LoadScreen(index);
        _host.Step();
        // A refused load still counts as done, so code waiting on the operation does not wait
        // forever. Error tells it apart from a success, and the active index stays at 0.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal(0, Engine.Screens.ActiveIndex);
        Assert.True(_host.LogLines.Contains("is not in the build list"));
    }

    private sealed class SlowScreen(ManualResetEventSlim gate) : IScreenSource
    {
        public string Name => "slow";

        public object? Prepare()
        {
            // The limit releases the waiting thread after ten seconds if a failed assertion leaves
            // the gate unset.
            gate.Wait(TimeSpan.FromSeconds(10));
            return "ready";
        }

        public void Build(object? prepared) => _ = new ScreenObject("Slow");
    }
}
