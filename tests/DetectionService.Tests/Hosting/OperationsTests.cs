/*
 * Checks the service from an operator's side, through its health and metrics addresses and by
 * starting and stopping it. Most tests ask a running service over HTTP; the one for bad storage
 * settings starts a separate process that must give up. The stop test is the involved one:
 * HeldBackContent keeps an upload half sent, WaitUntilInFlightAsync and WaitUntilRefusedAsync show
 * that the service has taken the request and then closed its port, and only then is the rest sent.
 * The same folder is opened again afterwards to see that the detection was kept.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Storage;
using KitLens.DetectionService.Tests.Support;
using KitLens.TestSupport;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Hosting;

/// <summary>What a load balancer and an operator rely on: health, readiness, metrics and a clean stop.</summary>
public sealed class OperationsTests
{
    [SkippableFact]
    public async Task Readiness_follows_the_database_while_liveness_does_not()
    {
        (PostgresTestDatabase? database, string reason) = await PostgresTestDatabase.TryCreateAsync();
        Skip.If(database is null, reason);
        // The fixture is declared inside this block, so the service stops before its database is
        // removed.
        await using (database)
        {
            var options = new DetectionServiceOptions { Storage = StorageKind.Postgres, PostgresConnection = database.ConnectionString };
            await using ServiceFixture fixture = await ServiceFixture.StartAsync(options);
            HttpStatusCode liveBefore = (await fixture.Client.GetAsync("health/live")).StatusCode;
            HttpStatusCode readyBefore = (await fixture.Client.GetAsync("health/ready")).StatusCode;

            // The database still answers after this, so the 503 below shows that readiness looks
            // at the schema and not just at the connection.
            await database.ScalarAsync("DROP TABLE schema_version");
            HttpStatusCode liveAfter = (await fixture.Client.GetAsync("health/live")).StatusCode;
            using HttpResponseMessage readyAfter = await fixture.Client.GetAsync("health/ready");

            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (liveBefore, readyBefore));
            Assert.Equal(HttpStatusCode.OK, liveAfter);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, readyAfter.StatusCode);
            Assert.Equal("Unhealthy", await readyAfter.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// The first row writes "postgres" in lower case and is refused only for its missing
    /// connection, so case does not matter in the storage name. The last row points at a port where
    /// no database is expected, and Timeout=2 keeps the wait for it to two seconds.
    /// </summary>
    [Theory]
    [InlineData("postgres", "", "DetectionService:PostgresConnection is not set")]
    [InlineData("Oracle", "", "DetectionService:Storage is \"Oracle\"; use Sqlite or Postgres")]
    [InlineData("Postgres", "Host=127.0.0.1;Port=1;Username=nobody;Database=none;Timeout=2", "127.0.0.1:1")]
    public async Task A_stand_alone_instance_whose_storage_cannot_be_opened_exits_and_says_why(string storage, string connection, string expected)
    {
        var settings = new Dictionary<string, string>
        {
            ["DetectionService__Storage"] = storage,
            ["DetectionService__PostgresConnection"] = connection,
        };

        // StartAsync throws when the process ends before it listens, and its message has to carry
        // the reason the service gave.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceProcess.StartAsync(settings));

        Assert.StartsWith("the service exited before it listened", refused.Message);
        Assert.Contains(expected, refused.Message);
    }

    [Fact]
    public async Task Request_metrics_are_served_per_route_and_status_in_the_prometheus_format()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await fixture.Client.GetAsync("health/ready")).StatusCode);
        await fixture.Client.GetAsync("photos");
        // No detection has this tid, so the call gives the 404 that is looked for below.
        await fixture.Client.GetAsync("store/" + new string('a', 32));

        string text = await fixture.Client.GetStringAsync("metrics");

        // The brace after the name keeps just the count lines and leaves out the buckets and sums
        // of the same histogram.
        string[] counts = text.Split('\n').Where(l => l.StartsWith("http_server_request_duration_seconds_count{", StringComparison.Ordinal)).ToArray();
        Assert.Contains(counts, l => l.Contains("http_route=\"/photos\"") && l.Contains("http_response_status_code=\"200\""));
        // The label holds the route's pattern and not the address asked for, so different tids add
        // to one series.
        Assert.Contains(counts, l => l.Contains("http_route=\"/store/{tid}\"") && l.Contains("http_response_status_code=\"404\""));
    }

    [Fact]
    public async Task Stopping_finishes_a_detection_in_flight_and_commits_it_but_takes_no_new_connections()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kitlens-stop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Not declared with await using, because the test has to begin the stop itself while
            // the upload is open.
            EmbeddedDetectionService service = await EmbeddedDetectionService.StartAsync(folder, 0);
            using HttpClient client = ServiceFixture.NewClient(service);
            var body = new HeldBackContent(Uploads.Form(("images[]", "late.jpg", TestPhotos.Plain(400, 300, SKEncodedImageFormat.Jpeg))));
            Task<(int Status, JsonElement Body)> request = Uploads.PostDetectAsync(client, body);
            await body.HalfSent;
            // Half the body having left the client does not mean that the service has read the
            // headers, so this second wait is needed before the stop begins.
            await WaitUntilInFlightAsync(client);

            // Awaiting this here would hang the test: the stop waits for the upload, and the
            // upload waits for SendTheRest.
            Task stopping = service.DisposeAsync().AsTask();
            await WaitUntilRefusedAsync(service.Port);
            // Read before the rest is sent, since afterwards the stop may rightly be complete; it
            // is asserted later, once the request and the stop have ended.
            bool stoppedEarly = stopping.IsCompleted;
            body.SendTheRest();
            (int status, JsonElement reply) = await request;
            await stopping;

            Assert.False(stoppedEarly);
            Assert.Equal(200, status);
            // A new service on the same folder knows the tid only if the detection was written to
            // disk before the first one ended.
            await using EmbeddedDetectionService restarted = await EmbeddedDetectionService.StartAsync(folder, 0);
            using HttpClient again = ServiceFixture.NewClient(restarted);
            (int storeStatus, _) = await Uploads.GetJsonAsync(again, "store/" + reply.GetProperty("tid").GetString());
            Assert.Equal(200, storeStatus);
        }
        finally
        {
            // The restarted service is disposed at the end of the try block, so it has let go of
            // the folder by now.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Waits until the service itself counts the upload as a request in flight (headers read).</summary>
    private static async Task WaitUntilInFlightAsync(HttpClient client)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            string metrics = await client.GetStringAsync("metrics");
            // The metrics request is itself in flight while it is answered, hence the test for
            // POST. A line such as 'http_server_active_requests{http_request_method="POST"} 1'
            // splits at the space, and its second piece is the value "1".
            bool inFlight = metrics.Split('\n').Any(l =>
                l.StartsWith("http_server_active_requests{", StringComparison.Ordinal)
                && l.Contains("http_request_method=\"POST\"")
                && l.Split(' ')[1] == "1");
            if (inFlight)
            {
                return;
            }

            await Task.Delay(50);
        }

        Assert.Fail("the held-back upload never became a request in flight");
    }

    /// <summary>
    /// Tries the port every 20 ms until a connection is refused, which shows that the stop has
    /// closed the listener; after 20 seconds the test fails instead of hanging.
    /// </summary>
    private static async Task WaitUntilRefusedAsync(int port)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            // A new client for each try, closed at the end of the round, so that a probe that got
            // through does not stay open and hold up the stop.
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
                return;
            }

            await Task.Delay(20);
        }

        Assert.Fail($"port {port} still takes connections after the stop began");
    }

    /// <summary>A request body that sends its first half, then waits for the test before sending the rest.</summary>
    private sealed class HeldBackContent : HttpContent
    {
        private readonly HttpContent _inner;
        /// <summary>
        /// Both signals run their continuations elsewhere, so the sending code does not run the
        /// test's next steps inside SetResult, nor the test the sender's.
        /// </summary>
        private readonly TaskCompletionSource _halfSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _rest = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public HeldBackContent(HttpContent inner)
        {
            _inner = inner;
            // The form's Content-Type carries the boundary between its fields, and without it the
            // service could not take the body apart.
            foreach (KeyValuePair<string, IEnumerable<string>> header in inner.Headers)
            {
                Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        public Task HalfSent => _halfSent.Task;

        /// <summary>
        /// May be called once; a second SetResult would throw.
        /// </summary>
        public void SendTheRest() => _rest.SetResult();

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            byte[] bytes = await _inner.ReadAsByteArrayAsync();
            // Rounds down, so 101 bytes go as 50 and then 51.
            int half = bytes.Length / 2;
            await stream.WriteAsync(bytes.AsMemory(0, half));
            // Flushed so that the first half goes out now and does not sit in a buffer while the
            // rest is held back.
            await stream.FlushAsync();
            _halfSent.SetResult();
            await _rest.Task;
            await stream.WriteAsync(bytes.AsMemory(half));
        }

        protected override bool TryComputeLength(out long length)
        {
            // With no length given, HTTP/1.1 sends the body in chunks, and the service cannot tell
            // from the headers how much is to come.
            length = 0;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // This content owns the form it wraps and disposes it along with itself.
                _inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
