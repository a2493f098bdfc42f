/*
 * Pins down when lifecycle calls reach components and in which order, across activation, deferral,
 * destruction and failures. Components write "label:Call" lines into RecordingComponent.Journal,
 * tests advance frames with the host's Step, and the journal is then compared with the exact
 * expected sequence. Create, Enable and Disable are journaled at once outside a deferred scope,
 * while Start and Update need a frame.
 */
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// The journal belongs to the current host. Field initializers run before this body, so the new
    /// host already exists when its journal is looked up and emptied.
    /// </summary>
    public LifecycleTests() => RecordingComponent.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pairs a scenario name with the whole journal it must leave. The name also selects the steps
    /// in the test below, so a changed name must be changed in both places; one without a matching
    /// case would run no frames at all.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "active object, two frames", ["c:Create", "c:Enable", "c:Start", "c:Update", "c:Update"] },
        { "inactive object, two frames", ["c:Create"] },
        { "deactivated after one frame", ["c:Create", "c:Enable", "c:Start", "c:Update", "c:Disable"] },
        { "disabled then enabled before the first frame", ["c:Create", "c:Enable", "c:Disable", "c:Enable", "c:Start", "c:Update", "c:Update"] },
        { "destroyed after one frame", ["c:Create", "c:Enable", "c:Start", "c:Update", "c:Update", "c:Disable", "c:Destroy"] },
        { "inactive then activated after one frame", ["c:Create", "c:Enable", "c:Start", "c:Update"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_calls_come_in_the_documented_order(string scenario, string[] expected)
    {
        var obj = new ScreenObject("o");
        // Deactivation has to precede AddComponent. The component is then created without being
        // enabled, which is why those journals begin with Create and no Enable.
        if (scenario.StartsWith("inactive", StringComparison.Ordinal))
        {
            obj.SetActive(false);
        }
        var c = obj.AddComponent<RecordingComponent>();
        switch (scenario)
        {
            case "active object, two frames":
            case "inactive object, two frames":
                _host.Step(2);
                break;
            case "deactivated after one frame":
                _host.Step();
                // The journal gains Disable here and the following frame adds nothing, so a single
                // Update remains although two frames ran.
                obj.SetActive(false);
                _host.Step();
                break;
            case "disabled then enabled before the first frame":
                // Both toggles are journaled before any frame runs, giving Disable then Enable,
                // and Start still appears only once, in the first frame.
                c.Enabled = false;
                c.Enabled = true;
                _host.Step(2);
                break;
            case "destroyed after one frame":
                _host.Step();
                // Destruction waits for the end of the frame, so the next Step still delivers a
                // second Update before Disable and Destroy.
                ScreenObject.Destroy(obj);
                _host.Step();
                break;
            case "inactive then activated after one frame":
                _host.Step();
                // The first frame left only Create behind. Activation adds Enable at once, and the
                // second frame adds Start and Update without a second Create.
                obj.SetActive(true);
                _host.Step();
                break;
        }
        Assert.Equal(expected, RecordingComponent.Journal);
    }

    [Fact]
    public void Start_runs_once_even_when_the_object_is_toggled()
    {
        var obj = new ScreenObject("o");
        obj.AddComponent<RecordingComponent>();
        _host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        _host.Step();
        // Two Enable calls against one Start show that being enabled again does not repeat the
        // start.
        Assert.Single(RecordingComponent.Journal, e => e == "c:Start");
        Assert.Equal(2, RecordingComponent.Journal.Count(e => e == "c:Enable"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_descendants_and_reactivating_enables_only_active_ones()
    {
        var root = new ScreenObject("root");
        var child = new ScreenObject("child", root);
        var hidden = new ScreenObject("hidden", child);
        hidden.SetActive(false);
        // The label is set after AddComponent has already journaled Create and Enable under the
        // default "c", so the journal is cleared before the part under test.
        child.AddComponent<RecordingComponent>().Label = "child";
        hidden.AddComponent<RecordingComponent>().Label = "hidden";
        RecordingComponent.Journal.Clear();

        root.SetActive(false);
        root.SetActive(true);

        // hidden is inactive by its own flag, so neither toggle of root changes its effective
        // state and it writes no line.
        Assert.Equal(["child:Disable", "child:Enable"], RecordingComponent.Journal);
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Deferred_scope_creates_in_creation_order_then_enables_in_tree_order()
    {
        var root = new ScreenObject("root");
        // Callbacks are held back until the scope is disposed, so the labels assigned inside are
        // in place when Create runs.
        using (root.Stage.DeferLifecycle())
        {
            var b = new ScreenObject("b", root);
            var a = new ScreenObject("a", root);
            // Makes the two orders differ: b was created first, but a now stands first among the
            // children. Without this move the test could not tell creation order from tree order.
            a.SetAsFirstSibling();
            b.AddComponent<RecordingComponent>().Label = "b";
            a.AddComponent<RecordingComponent>().Label = "a";
            Assert.Empty(RecordingComponent.Journal);
        }
        Assert.Equal(["b:Create", "a:Create", "a:Enable", "b:Enable"], RecordingComponent.Journal);
    }

    [Fact]
    public void Objects_added_during_an_update_start_in_the_next_frame()
    {
        var spawner = new ScreenObject("spawner").AddComponent<SpawningComponent>();
        _host.Step();
        // The object spawned during this frame's update is created and enabled immediately, but
        // gets no Start or Update until the next Step.
        Assert.Equal(["spawned:Create", "spawned:Enable"], RecordingComponent.Journal);
        _host.Step();
        Assert.Equal(["spawned:Create", "spawned:Enable", "spawned:Start", "spawned:Update"], RecordingComponent.Journal);
        Assert.Single(Engine.Stage.Roots, r => r.Name == "spawned");
        Assert.Equal(2, spawner.Updates);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyImmediate_does_not()
    {
        var late = new ScreenObject("late");
        var now = new ScreenObject("now");
        // Both calls come before any frame. late stays alive until Step ends the frame, while now
        // is already gone from the stage.
        ScreenObject.Destroy(late);
        ScreenObject.DestroyImmediate(now);
        Assert.False(late.IsDestroyed);
        Assert.True(now.IsDestroyed);
        Assert.Null(late.Stage.Find("now"));
        _host.Step();
        Assert.True(late.IsDestroyed);
        Assert.Null(late.Stage.Find("late"));
    }

    [ExpectsLoggedError("Exception in OnUpdate of ThrowingComponent")]
    [Fact]
    public void An_exception_in_a_lifecycle_call_is_logged_and_does_not_stop_others()
    {
        new ScreenObject("bad").AddComponent<ThrowingComponent>();
        new ScreenObject("good").AddComponent<RecordingComponent>();
        _host.Step(3);
        // The good component updates in all three frames although the bad one, added before it,
        // throws in each of them.
        Assert.Equal(3, RecordingComponent.Journal.Count(line => line == "c:Update"));
        // Thrown in every frame from the same place, logged once, with its stack.
        LogEntry error = Assert.Single(_host.LogLines.Entries, e => e.Message.Contains("Exception in OnUpdate"));
        Assert.Equal(LogLevel.Error, error.Level);
        // Element 1 is the line after the message's first line break, the top of the stack, and
        // must name the method that threw.
        Assert.Contains(nameof(ThrowingComponent.OnUpdate), error.Message.Split('\n')[1]);
    }

    private sealed class SpawningComponent : Component
    {
        public int Updates;

        protected internal override void OnUpdate()
        {
            // The post-increment compares the old value, so only the first update spawns, while
            // Updates goes on counting frames.
            if (Updates++ == 0)
            {
                new ScreenObject("spawned").AddComponent<SpawnedRecorder>();
            }
        }
    }

    private sealed class SpawnedRecorder : RecordingComponent
    {
        /// <summary>
        /// Set in the constructor so that Create is already journaled as "spawned"; assigning it
        /// after AddComponent would be too late.
        /// </summary>
        public SpawnedRecorder() => Label = "spawned";
    }

    private sealed class ThrowingComponent : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
