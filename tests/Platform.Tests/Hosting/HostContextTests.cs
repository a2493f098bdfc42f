/*
 * Checks that Engine and HostLocal values belong to the host of the current execution flow, so
 * hosts can run side by side or nested. StageProbe does the measuring: its OnUpdate records the
 * stage and setting visible during a frame, and the tests compare them with the host that ran it.
 * The last test applies the same separation to the error watch, which must follow a thread started
 * from its flow and ignore a host in another.
 */
using System.Reflection;
using KitLens.Platform.Scene;
using KitLens.TestSupport;
using Xunit.Sdk;

namespace KitLens.Platform.Tests.Hosting;

public sealed class HostContextTests
{
    /// <summary>
    /// The factory supplies the value wherever none was set, both in a new host and when no host is
    /// running.
    /// </summary>
    private static readonly HostLocal<string> Setting = new(() => "initial");

    [Fact]
    public void Hosts_on_two_flows_at_once_each_see_their_own_context_and_statics()
    {
        // The first barrier holds both threads until each host has its setting and probe, the
        // second until both have read their values. Without them one host could be gone before the
        // other starts, and the test would pass without any overlap.
        using var bothRunning = new Barrier(2);
        using var bothChecked = new Barrier(2);

        string Run(string name)
        {
            using var host = new TestHost();
            Setting.Value = name;
            var probe = new ScreenObject(name).AddComponent<StageProbe>();
            bothRunning.SignalAndWait(TimeSpan.FromSeconds(30));
            host.Step();
            string seen = $"{Setting.Value} {ReferenceEquals(probe.SeenStage, probe.Object.Stage)} {ReferenceEquals(Engine.Log, host.Log)}";
            bothChecked.SignalAndWait(TimeSpan.FromSeconds(30));
            return seen;
        }

        string[] seen = new string[2];
        Thread[] threads = [new(() => seen[0] = Run("first")), new(() => seen[1] = Run("second"))];
        Array.ForEach(threads, t => t.Start());
        Array.ForEach(threads, t => t.Join());

        Assert.Equal(["first True True", "second True True"], seen);
        // Both hosts were made on other threads, so this flow never had one and still reads the
        // initial setting.
        Assert.False(Engine.IsRunning);
        Assert.Equal("initial", Setting.Value);
    }

    [Fact]
    public void A_host_starts_with_the_initial_values_and_its_frames_see_it_after_the_flow_made_another()
    {
        using var outer = new TestHost();
        Setting.Value = "outer";
        var probe = new ScreenObject("probe").AddComponent<StageProbe>();

        using (var inner = new TestHost())
        {
            Assert.Equal("initial", Setting.Value);
            // The inner host is the current one here, so the outer frame has to switch to its own
            // context for the probe to see "outer".
            outer.Step();
            Assert.Same(probe.Object.Stage, probe.SeenStage);
            Assert.Equal("outer", probe.SeenSetting);
        }

        Assert.True(Engine.IsRunning);
        Assert.Equal("outer", Setting.Value);
    }

    [Fact]
    [ExpectsLoggedError("an error of work this test started")]
    public void The_error_watch_sees_errors_of_its_own_flow_and_none_of_a_host_in_another()
    {
        var watch = new FailOnUnexpectedLoggedErrorsAttribute();
        MethodInfo method = typeof(HostContextTests).GetMethod(nameof(Watched), BindingFlags.NonPublic | BindingFlags.Static)!;
        using var host = new TestHost();

        watch.Before(method);
        Thread other;
        // Another test's flow: nothing of this one flows into it.
        using (ExecutionContext.SuppressFlow())
        {
            other = new Thread(() =>
            {
                using var elsewhere = new TestHost();
                elsewhere.Log.Error("an error of another test");
            });
            // Start has to come before the suppression ends, because a thread captures the
            // execution context when it starts.
            other.Start();
        }
        other.Join();
        watch.After(method);

        watch.Before(method);
        // A thread started here carries this flow along, as tasks and continuations do.
        var started = new Thread(() => host.Log.Error("an error of work this test started"));
        started.Start();
        started.Join();
        XunitException failure = Assert.ThrowsAny<XunitException>(() => watch.After(method));
        Assert.Contains("work this test started", failure.Message);
        Assert.DoesNotContain("another test", failure.Message);
    }

    private static void Watched()
    {
    }

    private sealed class StageProbe : Component
    {
        public Stage? SeenStage { get; private set; }

        public string? SeenSetting { get; private set; }

        protected internal override void OnUpdate()
        {
            SeenStage = Engine.Stage;
            SeenSetting = Setting.Value;
        }
    }
}
