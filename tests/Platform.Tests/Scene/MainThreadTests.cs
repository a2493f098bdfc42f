/*
 * Checks that scene members refuse to run on a worker thread and say so clearly, while work on a
 * stage other than the running one is allowed. Each call goes through OnAnotherThread, which
 * carries the exception back to the test thread for inspection.
 */
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.Scene;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> OffThreadCalls => new() { "SetActive", "AddComponent", "new", "StartTask" };

    [Theory]
    [MemberData(nameof(OffThreadCalls))]
    public void A_main_thread_member_called_from_a_worker_thread_says_which_member_and_which_threads(string member)
    {
        var obj = new ScreenObject("probe");
        var component = obj.AddComponent<Idle>();
        // The default arm serves "StartTask". A new name in OffThreadCalls needs its own arm, or
        // it would run StartTask and fail the message check.
        Action call = member switch
        {
            "SetActive" => () => obj.SetActive(false),
            "AddComponent" => () => obj.AddComponent<Idle>(),
            "new" => () => _ = new ScreenObject("from a worker"),
            _ => () => component.StartTask(Nothing()),
        };

        var error = Assert.IsType<InvalidOperationException>(OnAnotherThread(call));

        Assert.Contains($".{member} was called from thread", error.Message);
        Assert.Contains("runs on the main thread", error.Message);
        // The refusal must come before any change: after a rejected SetActive(false) the object is
        // still active.
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Objects_apart_from_the_running_stage_may_be_built_anywhere()
    {
        var stage = new Stage();
        Exception? template = OnAnotherThread(() => Engine.CheckMainThread(stage, "Template"));

        Assert.Null(template);
    }

    private static Exception? OnAnotherThread(Action call)
    {
        Exception? thrown = null;
        // Record.Exception catches on the worker, where an unhandled exception would end the
        // process. Join then guarantees that thrown is written before it is read.
        var thread = new Thread(() => thrown = Record.Exception(call));
        thread.Start();
        thread.Join();
        return thrown;
    }

    private static System.Collections.IEnumerator Nothing()
    {
        yield break;
    }

    private sealed class Idle : Component
    {
    }
}
