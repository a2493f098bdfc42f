/*
 * Covers the flow script language from parsing to execution. FlowScript.Parse rejects malformed
 * text up front, while FlowScriptRunner runs the parsed commands as frames pass and stores the
 * first failure as text. Run alternates a host step with AfterFrame until the runner finishes, and
 * Counter is the live component that the call commands look up by type name.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.Scripting;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Scripting;

public sealed class FlowScriptTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("frames 1\nwobble 3", "line 2: unknown command \"wobble\"")]
    [InlineData("frames", "line 1: \"frames\" takes 1 argument(s), got 0")]
    [InlineData("# comment\n\nquit now", "line 3: \"quit\" takes 0 argument(s), got 1")]
    [InlineData("click \"Root/Open", "line 1: a quote is not closed")]
    public void Bad_lines_are_refused_before_anything_runs(string text, string message)
    {
        var ex = Assert.Throws<FlowScriptException>(() => FlowScript.Parse("t.script", text));
        Assert.Contains(message, ex.Message);
    }

    [ExpectsLoggedError("line ")]
    [Theory]
    [InlineData("click Root/Missing", "line 1: click: no object at \"Root/Missing\"")]
    [InlineData("frames 1\nframes x", "line 2: frames: \"x\" is not a whole number of frames")]
    [InlineData("key Banana", "line 1: key: unknown key \"Banana\"")]
    [InlineData("expect-log never said", "line 1: expect-log: no log line so far contains \"never said\"")]
    [InlineData("call Counter.Missing", "line 1: call: Counter has no public method Missing taking 0 argument(s)")]
    [InlineData("call Nobody.Add 1", "line 1: call: no live component of type Nobody")]
    [InlineData("call Counter.Add two", "line 1: call: \"two\" is not a Int32")]
    [InlineData("until-log nothing 0.05", "line 1: until-log: no log line contained \"nothing\" within 0.05 s")]
    public void A_failing_command_ends_the_run_with_a_message_naming_its_line(string text, string message)
    {
        // Lets the Counter cases get past the component lookup, so they fail on the method name or
        // the argument instead.
        new ScreenObject("Root").AddComponent<Counter>();
        FlowScriptRunner runner = Run(text);
        Assert.Equal(message + ".", runner.Failure);
    }

    [Fact]
    public void Commands_run_in_order_with_waits_calls_and_log_checks()
    {
        Counter counter = new ScreenObject("Root").AddComponent<Counter>();
        FlowScriptRunner runner = Run("call Counter.Add 2\nframes 3\ncall Counter.Add 5\nseconds 0.5\nexpect-log total 7\nquit");
        // The second Add brings the total to 2 + 5 = 7 and logs "total 7" before expect-log looks
        // for it. Swapped or skipped calls would end the run with a failure.
        Assert.Null(runner.Failure);
        Assert.True(runner.QuitRequested);
        Assert.Equal(7, counter.Total);
        Assert.True(Engine.Time.Time >= 0.5);
    }

    private FlowScriptRunner Run(string text)
    {
        var runner = new FlowScriptRunner(_host, FlowScript.Parse("t.script", text));
        // The bound turns a script that never ends into a failed assertion. With a pause of at
        // least about 1 ms per pass, 2000 passes leave roughly two seconds or more of real time.
        for (int i = 0; i < 2000 && !runner.IsFinished; i++)
        {
            _host.Step();
            // Called after the step, so the script sees the finished frame, including what was
            // logged in it.
            runner.AfterFrame();
            if (!runner.IsFinished)
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(runner.IsFinished, "the script did not finish");
        return runner;
    }

    private sealed class Counter : Component
    {
        public int Total { get; private set; }

        public void Add(int amount)
        {
            Total += amount;
            // Gives expect-log something to find; its wording must match the script text in the
            // ordered run.
            Engine.Log.Info($"total {Total}");
        }
    }
}
