/*
 * Checks the blocking HTTP client against a loopback server that xUnit has started before a test
 * body runs and disposed after it. An error status comes back as a response and throws only when
 * success is demanded, whereas a request that gets no reply throws straight from Get.
 */
using System.Text;
using KitLens.Platform.Net;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Platform.Tests.Net;

public sealed class BlockingHttpTests : IAsyncLifetime
{
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(app =>
        {
            // The body starts with the UTF-8 byte order mark, which the text read back must not
            // contain, while the line break stays.
            app.MapGet("/version.txt", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1.06\n")], "text/plain"));
            app.MapGet("/missing", () => Results.NotFound());
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_blocking_get_returns_the_status_and_the_body_as_text()
    {
        using BlockingHttpResponse response = BlockingHttp.Get(_server.Url("version.txt"));

        Assert.Equal(200, response.StatusCode);
        Assert.Equal("OK", response.StatusDescription);
        response.EnsureSuccess();
        Assert.Equal("1.06\n", response.ReadBodyText());
    }

    [Fact]
    public void An_error_status_comes_back_as_a_response_that_refuses_success()
    {
        using BlockingHttpResponse response = BlockingHttp.Get(_server.Url("missing"));

        Assert.Equal("Not Found", response.StatusDescription);
        BlockingHttpException error = Assert.Throws<BlockingHttpException>(response.EnsureSuccess);
        // The message is built from the status line, and the code is also kept as a number.
        Assert.Equal("HTTP/1.1 404 Not Found", error.Message);
        Assert.Equal(404, error.StatusCode);
    }

    [Theory]
    [InlineData(null, "connection refused")]
    [InlineData("nonsense", "Malformed address: nonsense")]
    public void No_reply_at_all_throws_with_a_readable_message(string? url, string expected)
    {
        // Attribute arguments must be constants, so null marks the case whose refused address is
        // only obtained at run time.
        BlockingHttpException error = Assert.Throws<BlockingHttpException>(() => BlockingHttp.Get(url ?? LoopbackServer.RefusedUrl("version.txt")));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
