/*
 * Checks that a frame task which yields a web request is resumed by the host's frame loop on the
 * main thread once the reply is in. The loopback server holds its reply behind a completion
 * source, so the test decides when the request can finish. The task and the test share a journal,
 * which the test reads between frame steps.
 */
using System.Collections;
using KitLens.Platform.Hosting;
using KitLens.Platform.Net;
using KitLens.Platform.Scene;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Platform.Tests.Net;

public sealed class WebRequestFrameTaskTests : IDisposable
{
    private readonly TestHost _host;
    private readonly LoopbackServer _server;

    public WebRequestFrameTaskTests()
    {
        var release = new TaskCompletionSource();
        Release = release;
        _server = LoopbackServer.Start(app => app.MapGet("/slow", async () =>
        {
            await release.Task;
            return Results.Text("late reply");
        }));
        _host = new TestHost();
    }

    public void Dispose()
    {
        // TrySetResult, because the test has normally completed the source already and SetResult
        // would then throw. After an early failure this call lets the waiting handler end before
        // the server stops.
        Release.TrySetResult();
        _host.Dispose();
        _server.Stop();
    }

    private TaskCompletionSource Release { get; }

    [Fact]
    public void A_task_that_yields_a_request_resumes_on_the_main_thread_in_the_frame_after_it_is_done()
    {
        var runner = new ScreenObject("runner").AddComponent<Runner>();
        var journal = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        runner.StartTask(Fetch(_server.Url("slow"), journal, mainThread));

        _host.Step(5);
        Assert.Equal(["sent"], journal);

        Release.SetResult();
        _host.StepUntil(() => journal.Count > 1, 600, what: "the request to finish");

        Assert.Equal(["sent", "late reply on main thread"], journal);
    }

    private static IEnumerator Fetch(string url, List<string> journal, int mainThread)
    {
        using WebRequest request = WebRequest.Get(url).Send();
        journal.Add("sent");
        yield return request;
        journal.Add($"{request.ReplyText} on {(Environment.CurrentManagedThreadId == mainThread ? "main thread" : "another thread")}");
    }

    private sealed class Runner : Component
    {
    }
}
