/*
 * Tests web requests end to end against a loopback server, and against files, a refused port, a
 * listener that stays silent and a server that breaks off. A test builds a request, sends it,
 * polls until it is done and then reads the result, error text, status code and reply. The server
 * also records what it received, so the sending side is checked too. Replies with an error status
 * keep their body, while failures to connect or to read end as connection errors with a fixed
 * wording. The server starts and stops with each test, so its record holds that test's requests
 * only.
 */
using System.Text;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Net;
using KitLens.Platform.Tests.Media;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Platform.Tests.Net;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Served by the image route and written to disk by the file test, then compared byte for byte
    /// with the reply.
    /// </summary>
    private static readonly byte[] Png = TestImages.MarkedPng(8, 6);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(app =>
        {
            // Map accepts any method, so even PURGE gets here. A missing content type is echoed as
            // "-", which makes a bare GET come back as "GET - " with nothing after the last space.
            app.Map("/echo", async (HttpContext context) =>
            {
                using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
                string body = await reader.ReadToEndAsync();
                return Results.Text($"{context.Request.Method} {context.Request.ContentType ?? "-"} {body}", "text/plain");
            });
            app.MapPost("/form", async (HttpContext context) =>
            {
                IFormCollection form = await context.Request.ReadFormAsync();
                IEnumerable<string> files = form.Files.Select(file => $"{file.Name}:{file.FileName}:{file.ContentType}:{file.Length}");
                IEnumerable<string> fields = form.Select(field => $"{field.Key}={field.Value}");
                // Files are put before fields here, whatever their order in the form, and the
                // expected text relies on that.
                return Results.Text(string.Join(";", files.Concat(fields)));
            });
            // The number in the path is also the status of the reply: /status/404 answers 404 with
            // the text "page for 404".
            app.MapGet("/status/{code:int}", (int code) => Results.Text($"page for {code}", "text/html", Encoding.UTF8, code));
            // In Latin-1 the ü and the ß are single bytes that are not valid UTF-8 here, so
            // reading the reply with the wrong charset would change the text.
            app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("Grüße"), "text/plain; charset=iso-8859-1"));
            // The three leading bytes are the UTF-8 byte order mark, which must not show up in the
            // reply text.
            app.MapGet("/utf8-bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":1}")], "application/json"));
            app.MapGet("/no-charset", () => Results.Bytes(Encoding.UTF8.GetBytes("ü"), "application/octet-stream"));
            app.MapGet("/image.png", () => Results.Bytes(Png, "image/png"));
            // Claims to be a PNG but holds text, so the transfer succeeds and only the decoding
            // fails.
            app.MapGet("/not-an-image", () => Results.Text("hello", "image/png"));
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The columns are verb, body, content type and the echo expected. A null body means that
    /// SetBody is not called at all, and the second row shows that a GET may carry a body.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Verbs() => new()
    {
        { "GET", null, null, "GET - " },
        { "GET", "q=1", "text/plain", "GET text/plain q=1" },
        { "POST", "{\"a\":1}", "application/vnd.api+json", "POST application/vnd.api+json {\"a\":1}" },
        { "PUT", "put body", "text/plain", "PUT text/plain put body" },
        { "PATCH", "{\"b\":2}", "application/json", "PATCH application/json {\"b\":2}" },
        { "DELETE", null, null, "DELETE - " },
        { "PURGE", "x", "text/plain", "PURGE text/plain x" },
    };

    [Theory]
    [MemberData(nameof(Verbs))]
    public void Every_verb_sends_its_raw_body_and_gets_the_reply(string verb, string? body, string? contentType, string expected)
    {
        // The verb goes in as lower case and must reach the server in upper case, "get" as "GET".
        using var request = new WebRequest(_server.Url("echo"), verb.ToLowerInvariant());
        if (body is not null)
        {
            request.SetBody(Encoding.UTF8.GetBytes(body), contentType);
        }

        request.SendAndWait();

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(expected, request.ReplyText);
        Assert.Equal(verb, _server.Requests.Last().Method);
    }

    [Fact]
    public void A_multipart_form_arrives_part_by_part_with_names_files_and_types()
    {
        var form = new MultipartForm();
        // Both files use the same field name, so the second must be added beside the first and not
        // replace it. The second file name holds a space that has to survive the trip.
        form.AddBinaryData("images[]", new byte[1500], "a.jpg", "image/jpeg");
        form.AddBinaryData("images[]", new byte[20], "b one.jpg", "image/jpeg");
        form.AddField("note", "hi");

        using WebRequest request = WebRequest.Post(_server.Url("form"), form).SendAndWait();

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("images[]:a.jpg:image/jpeg:1500;images[]:b one.jpg:image/jpeg:20;note=hi", request.ReplyText);
        // The boundary that follows is left open, as the test does not choose it.
        Assert.StartsWith("multipart/form-data; boundary=", _server.Requests.Last().Header("Content-Type"), StringComparison.Ordinal);
    }

    [Fact]
    public void Headers_are_sent_as_set_even_a_content_type_on_a_request_without_body()
    {
        using var request = WebRequest.Get(_server.Url("echo"));
        request.SetRequestHeader("Accept", "application/vnd.api+json");
        request.SetRequestHeader("Content-Type", "application/vnd.api+json");
        request.SetRequestHeader("X-Trace", "first");
        // Header names ignore case, so this replaces the value set above. The server must see
        // "second" alone, not both values joined.
        request.SetRequestHeader("x-trace", "second");

        request.SendAndWait();

        RecordedRequest received = _server.Requests.Last();
        Assert.Equal("application/vnd.api+json", received.Header("Accept"));
        Assert.Equal("application/vnd.api+json", received.Header("Content-Type"));
        Assert.Equal("second", received.Header("X-Trace"));
        Assert.Empty(received.Body);
    }

    [Fact]
    public void Upload_progress_starts_at_0_and_reaches_1_from_the_bytes_sent()
    {
        byte[] body = new byte[3 * 1024 * 1024];
        // The fixed seed gives the same bytes on every run. Random content also makes lost or
        // swapped blocks show in the final comparison.
        new Random(1).NextBytes(body);
        using WebRequest request = WebRequest.Post(_server.Url("echo"), body, "application/octet-stream");
        Assert.Equal(0f, request.UploadProgress);

        request.Send();
        var seen = new List<float>();
        while (!request.IsDone)
        {
            // Progress is sampled while the request runs. How many samples there are depends on
            // timing, and the list may even be empty, so no count is checked.
            seen.Add(request.UploadProgress);
            Thread.Yield();
        }

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(1f, request.UploadProgress);
        // Sorting leaves the list as it is only if no sample was lower than the one before it.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(body, _server.Requests.Last().Body);
    }

    /// <summary>
    /// A status such as 404 is a complete HTTP reply, so unlike a connection error it keeps its
    /// code, body and headers. The header is asked for in lower case to show that the lookup
    /// ignores case.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void Error_statuses_are_protocol_errors_whose_body_is_passed_on(int status, string error)
    {
        using WebRequest request = WebRequest.Get(_server.Url($"status/{status}")).SendAndWait();

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"page for {status}", request.ReplyText);
        Assert.Equal("text/html; charset=utf-8", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_that_names_the_address()
    {
        string url = LoopbackServer.RefusedUrl("detect");
        // The port is not fixed, so it is read back from the address to build the expected text.
        int port = new Uri(url).Port;

        using WebRequest request = WebRequest.Get(url).SendAndWait();

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal($"Cannot connect to 127.0.0.1:{port} (connection refused)", request.Error);
        // No HTTP reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.ReplyBytes);
        Assert.Equal(string.Empty, request.ReplyText);
    }

    [Fact]
    public void A_server_that_closes_mid_reply_gives_a_connection_error()
    {
        // The server promises 10,000 bytes and closes after 100. Only the announced length tells
        // the client that the reply is cut short.
        using var server = new PartialReplyServer(announcedLength: 10_000, sentLength: 100);

        using WebRequest request = WebRequest.Get(server.Url("photo.jpg")).SendAndWait();

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal($"Connection to 127.0.0.1:{server.Port} closed before the reply was complete", request.Error);
    }

    /// <summary>
    /// The rows cover a charset named in the content type, a byte order mark in front of the text,
    /// and no charset at all, where UTF-8 is used.
    /// </summary>
    [Theory]
    [InlineData("latin1", "Grüße")]
    [InlineData("utf8-bom", "{\"a\":1}")]
    [InlineData("no-charset", "ü")]
    public void Reply_text_uses_the_charset_of_the_content_type_and_utf8_otherwise(string path, string expected)
    {
        using WebRequest request = WebRequest.Get(_server.Url(path)).SendAndWait();

        Assert.Equal(expected, request.ReplyText);
    }

    [Fact]
    public void A_texture_reply_is_decoded_off_the_main_thread_rows_bottom_first()
    {
        using WebRequest request = WebRequest.GetTexture(_server.Url("image.png")).SendAndWait();

        Assert.Equal(RequestResult.Success, request.Result);
        using Texture2D texture = request.GetTexture();
        Assert.Equal((8, 6), (texture.Width, texture.Height));
        // Texture rows count from the bottom, so y = 0 is the lowest row of the picture and y = 5
        // the top one. A decoder that kept the top-first order of the PNG would swap the two
        // colours.
        Assert.Equal(TestImages.Blue, texture.GetPixel(3, 0));
        Assert.Equal(TestImages.Red, texture.GetPixel(3, 5));
        // Decoding does not use up the reply: the PNG bytes can still be read.
        Assert.Equal(Png, request.ReplyBytes);
    }

    /// <summary>
    /// The body of the 404 page is no image either, yet the result is a protocol error, so the
    /// status takes precedence over the decoding. GetTexture throws with the same text as Error.
    /// </summary>
    [Theory]
    [InlineData("not-an-image", RequestResult.DataProcessingError, "not an image")]
    [InlineData("status/404", RequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    public void Taking_a_texture_that_did_not_decode_fails_with_the_error_text(string path, RequestResult result, string error)
    {
        using WebRequest request = WebRequest.GetTexture(_server.Url(path)).SendAndWait();

        Assert.Equal(result, request.Result);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        InvalidOperationException thrown = Assert.Throws<InvalidOperationException>(() => request.GetTexture());
        Assert.Equal(request.Error, thrown.Message);
    }

    [Fact]
    public void File_addresses_are_read_through_the_same_path()
    {
        using var folder = new TempFolder();
        // The file name has a space and goes into the address unescaped, so the request must cope
        // with it.
        string path = folder.Write("photo one.png", Png);

        using WebRequest bytes = WebRequest.Get("file://" + path).SendAndWait();
        using WebRequest texture = WebRequest.GetTexture("file://" + path).SendAndWait();

        Assert.Equal(RequestResult.Success, bytes.Result);
        Assert.Equal(Png, bytes.ReplyBytes);
        Assert.Equal(RequestResult.Success, texture.Result);
        Assert.Equal(8, texture.GetTexture().Width);
    }

    [Fact]
    public void A_missing_file_is_a_connection_error_that_names_the_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("missing.jpg");

        using WebRequest request = WebRequest.GetTexture("file://" + path).SendAndWait();

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal($"Cannot read file {path} (file not found)", request.Error);
        Assert.Throws<InvalidOperationException>(() => request.GetTexture());
    }

    /// <summary>
    /// Characters outside ASCII are encoded as their UTF-8 bytes: ä becomes C3 A4 and the invisible
    /// U+200B becomes E2 80 8B. A bare host gains a closing slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/a b?x=1 2", "http://127.0.0.1:5000/a%20b?x=1%202")]
    [InlineData("http://127.0.0.1:5000/store/\u200Babc", "http://127.0.0.1:5000/store/%E2%80%8Babc")]
    [InlineData("http://127.0.0.1:5000/k\u00E4se", "http://127.0.0.1:5000/k%C3%A4se")]
    [InlineData("https://example.org", "https://example.org/")]
    public void The_address_reads_back_percent_encoded_as_the_client_holds_it(string given, string held)
    {
        using var request = WebRequest.Get(given);

        Assert.Equal(held, request.Url);
        // Url can be set again before sending. Only the second row contains this escape; the
        // others set the same address once more.
        request.Url = held.Replace("%E2%80%8B", string.Empty, StringComparison.Ordinal);
        Assert.DoesNotContain("%E2%80%8B", request.Url, StringComparison.Ordinal);
    }

    /// <summary>
    /// Neither Get nor Send throws for such an address. The failure is reported through Result and
    /// Error, like that of a server out of reach.
    /// </summary>
    [Theory]
    [InlineData("not an address", "Malformed address: not an address")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported address scheme 'ftp'")]
    public void Addresses_that_cannot_be_requested_end_as_connection_errors(string url, string error)
    {
        using WebRequest request = WebRequest.Get(url).SendAndWait();

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void Before_it_is_done_a_request_reports_nothing_and_it_is_sent_once()
    {
        using var request = WebRequest.Get(_server.Url("echo"));

        Assert.False(request.IsDone);
        // InProgress is reported even before Send, so it means "not done yet" and does not show
        // that a request was sent.
        Assert.Equal(RequestResult.InProgress, request.Result);
        Assert.Empty(request.ReplyBytes);
        request.SendAndWait();
        // After sending, both another Send and a header change throw, because a request object
        // serves one exchange.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }

    [Fact]
    public void Dispose_releases_the_reply_and_abort_ends_a_running_request()
    {
        var done = WebRequest.Get(_server.Url("echo")).SendAndWait();
        done.Dispose();
        Assert.Throws<ObjectDisposedException>(() => done.ReplyBytes);

        // A request to a listener that never answers stays open until aborted.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes connections for a listening socket even though the test never
        // accepts one, so the client connects and then waits for a reply. Port 0 lets the system
        // choose, hence the real port is read after Start.
        silent.Start();
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using WebRequest hanging = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        Assert.False(hanging.IsDone);
        hanging.Abort();
        // The test does not count on Abort finishing at once, so it polls before reading the
        // result.
        hanging.WaitUntilDone();
        Assert.Equal(RequestResult.ConnectionError, hanging.Result);
        Assert.Equal("Request aborted", hanging.Error);
    }
}
