/*
 * Runs the request helpers against a loopback HTTP server and checks both ends: what the server
 * recorded and what the callback received. The helpers return an enumerator that does no work
 * until a component steps it, so Run starts it on a Runner, steps frames until the callback
 * arrives and returns the callback's list. Server, host and runner are made anew for each test.
 */
using System.Collections;
using System.Text;
using KitLens.Platform.Hosting;
using KitLens.Platform.Net;
using KitLens.Platform.Scene;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Detection.Tests.Requests;

public sealed class ApiRequestTests : IDisposable
{
    private readonly TestHost _host;
    private readonly LoopbackServer _server;
    private readonly Runner _runner;

    public ApiRequestTests()
    {
        _server = LoopbackServer.Start(app =>
        {
            // The reply names the verb that arrived, so the text handed to the callback proves
            // which method was sent.
            app.MapMethods("/echo", ["GET", "POST", "PATCH", "DELETE"], (HttpRequest r) => Results.Text("reply to " + r.Method, "text/plain"));
            app.MapPost("/detect", () => Results.Text("{\"tid\":\"t\"}", "application/json"));
            app.MapGet("/missing", () => Results.Text("{\"status\":\"nok\"}", "application/json", statusCode: 404));
        });
        _host = new TestHost();
        _runner = new ScreenObject("runner").AddComponent<Runner>();
    }

    public void Dispose()
    {
        // The host goes first, so its tasks are no longer stepped when the server they talk to
        // stops.
        _host.Dispose();
        _server.Stop();
    }

    [Theory]
    [InlineData(ApiRequestID.GET, "GET")]
    [InlineData(ApiRequestID.POST, "POST")]
    [InlineData(ApiRequestID.PATCH, "PATCH")]
    [InlineData(ApiRequestID.DELETE, "DELETE")]
    public void Each_verb_sends_the_api_headers_and_hands_the_reply_first_then_the_callers_items(ApiRequestID id, string method)
    {
        List<object>? got = Run(done => Helper.ApiRequest(id, _server.Url("echo"), done, ["one", 2], id == ApiRequestID.PATCH ? "{\"a\":1}" : string.Empty, null));
        // The reply text is at index 0 and the caller's items follow in their own order and types,
        // so a callback can rely on fixed positions.
        Assert.Equal(["reply to " + method, "one", 2], got!);
        RecordedRequest sent = _server.Requests.Last();
        Assert.Equal(method, sent.Method);
        Assert.Equal(Helper.ApiMediaType, sent.Header("Accept"));
        // An empty body string means that no body bytes are sent; only the PATCH row passes one.
        Assert.Equal(id == ApiRequestID.PATCH ? "{\"a\":1}" : string.Empty, Encoding.UTF8.GetString(sent.Body));
    }

    [Fact]
    public void A_query_is_escaped_as_a_whole_and_zero_width_spaces_are_removed()
    {
        // The entries are joined with "&" and then escaped as one string, so "=" and "&" survive
        // and only the space changes: "a=1" and "b=x y" give "a=1&b=x%20y". The U+200B inside the
        // path has to vanish, or the request would miss the /echo route.
        Run(done => Helper.ApiRequest(ApiRequestID.GET, _server.Url("ec\u200Bho"), done, null, string.Empty, ["a=1", "b=x y"]));
        Assert.Equal("/echo?a=1&b=x%20y", _server.Requests.Last().PathAndQuery);
    }

    [Fact]
    public void A_get_with_a_body_carries_it()
    {
        Run(done => Helper.ApiRequest(ApiRequestID.GET, _server.Url("echo"), done, null, "body", null));
        Assert.Equal("body", Encoding.UTF8.GetString(_server.Requests.Last().Body));
    }

    [Fact]
    public void An_error_status_passes_its_body_on_without_a_network_line()
    {
        List<object>? got = Run(done => Helper.ApiRequest(ApiRequestID.GET, _server.Url("missing"), done, null, string.Empty, null));
        // A 404 is still an answer. Its body reaches the callback, which can read the status in
        // it, and the network line is kept for requests that got no answer.
        Assert.Equal("{\"status\":\"nok\"}", got![0]);
        Assert.False(_host.LogLines.Contains("NetworkError: "));
    }

    [Fact]
    public void A_refused_connection_logs_and_still_calls_back_once_with_empty_text()
    {
        List<object>? got = Run(done => Helper.ApiRequest(ApiRequestID.GET, LoopbackServer.RefusedUrl("echo"), done, null, string.Empty, null));
        // The callback runs even when nothing could be reached, with one empty string as the
        // reply, so code waiting for it does not hang.
        Assert.Equal([string.Empty], got!);
        Assert.True(_host.LogLines.Contains("NetworkError: "));
        Assert.Equal(1, _runner.Calls);
    }

    [Fact]
    public void A_form_upload_reports_progress_after_every_waiting_frame_ending_at_one()
    {
        var form = new MultipartForm();
        form.AddBinaryData("images[]", new byte[200_000], "a.jpg", "image/jpeg");
        var progress = new List<float>();
        List<object>? got = Run(done => Helper.ApiRequestForm(form, _server.Url("detect"), done, null, progress.Add));
        Assert.Equal("{\"tid\":\"t\"}", got![0]);
        // This check comes before the next one because taking the last item of an empty list would
        // throw instead of failing clearly.
        Assert.NotEmpty(progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(Helper.ApiMediaType, _server.Requests.Last().Header("Accept"));
        Assert.StartsWith("multipart/form-data", _server.Requests.Last().Header("Content-Type"));
    }

    [Fact]
    public void Building_the_task_sends_nothing()
    {
        IEnumerator task = Helper.ApiRequest(ApiRequestID.GET, _server.Url("echo"), _ => { }, null, string.Empty, null);
        // The enumerator was never given to StartTask, so stepping frames cannot advance it and no
        // request leaves.
        _host.Step(3);
        Assert.Empty(_server.Requests);
        Assert.NotNull(task);
    }

    private List<object>? Run(Func<Action<List<object>>, IEnumerator> build)
    {
        _runner.StartTask(build(_runner.Finish));
        // Calls is never reset, so a test may use Run once; on a second use this wait would end at
        // once. The two frames after it give a wrongly repeated callback the chance to raise Calls
        // above 1.
        _host.StepUntil(() => _runner.Calls > 0, 3000, what: "the finish callback");
        _host.Step(2);
        return _runner.Last;
    }

    private sealed class Runner : Component
    {
        public int Calls;
        public List<object>? Last;

        public void Finish(List<object> data)
        {
            Calls++;
            Last = data;
        }
    }
}
