/*
 * Runs one theory over a table of paths on a loopback server, saving each reply to a fresh
 * temporary file. The server offers a plain body, redirects within and away from the host, an
 * error page and a reply without end. Result, error text, file and in-memory bytes are then
 * compared with the row.
 */
using KitLens.Platform.Net;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Platform.Tests.Net;

/// <summary>The limits a request can put on its reply: where redirects may lead, how large it may be, and a reply kept in a file.</summary>
public sealed class WebRequestLimitTests : IAsyncLifetime
{
    /// <summary>
    /// The values count up and wrap after 255, so index 256 holds 0 and index 4999 holds 135. The
    /// length matters to the table: a limit of 5000 lets the body through, 4999 refuses it.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/body", () => Results.Bytes(Body, "application/octet-stream"));
            app.MapGet("/here", () => Results.Redirect("/body"));
            app.MapGet("/twice", () => Results.Redirect("/here"));
            // Leads back to the same port under the name localhost, which the request must treat
            // as another host.
            app.MapGet("/away", (HttpRequest request) => Results.Redirect($"http://localhost:{request.Host.Port}/body"));
            app.MapGet("/missing", () => Results.Text("gone", statusCode: 404));
            // No length is announced, so the limit can act only on the bytes that arrive. The loop
            // ends when the client drops the connection.
            app.MapGet("/endless", async (HttpContext context) =>
            {
                byte[] chunk = new byte[16 * 1024];
                while (!context.RequestAborted.IsCancellationRequested)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
            });
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string, bool, long, RequestResult, string> Cases => new()
    {
        // Path, follow redirects to other hosts, largest reply (0: none), result, start of the error text.
        { "away", true, 0, RequestResult.Success, "" },
        { "away", false, 0, RequestResult.ConnectionError, "Redirect to another host refused: http://localhost:" },
        { "here", false, 0, RequestResult.Success, "" },
        { "twice", false, 0, RequestResult.Success, "" },
        { "body", true, 5000, RequestResult.Success, "" },
        { "body", true, 4999, RequestResult.ConnectionError, "Reply of 5000 bytes is larger than the limit of 4999 bytes" },
        { "endless", true, 100_000, RequestResult.ConnectionError, "Reply is larger than the limit of 100000 bytes" },
        { "missing", false, 0, RequestResult.ProtocolError, "HTTP/1.1 404" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Replies_are_bounded_by_the_redirect_rule_and_the_size_limit_and_a_file_keeps_only_a_whole_reply(
        string path, bool redirectsToOtherHosts, long maxBytes, RequestResult expected, string error)
    {
        string file = Path.Combine(Path.GetTempPath(), "kitlens-reply-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var request = WebRequest.Get(_server.Url(path));
            request.RedirectsToOtherHosts = redirectsToOtherHosts;
            request.MaxReplyBytes = maxBytes;
            request.SaveReplyTo(file);

            request.SendAndWait();

            Assert.Equal(expected, request.Result);
            // Only the start is compared, because the redirect error goes on with a port the table
            // cannot know.
            Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
            Assert.Equal(expected == RequestResult.Success, File.Exists(file));
            if (expected == RequestResult.Success)
            {
                Assert.Equal(Body, File.ReadAllBytes(file));
                // A reply saved to a file is not kept in memory as well.
                Assert.Empty(request.ReplyBytes);
            }
            else if (expected == RequestResult.ProtocolError)
            {
                // An error page stays readable in memory, while no file is left behind for it.
                Assert.Equal("gone"u8.ToArray(), request.ReplyBytes);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
