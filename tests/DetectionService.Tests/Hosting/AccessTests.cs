/*
 * Checks over HTTP whom the detection service answers and how much it lets one caller do: the key
 * and Origin rules, the Host header, the detection rate and the quota for photos not yet stored.
 * Each test starts its own ServiceFixture, so keys, counters and stored photos do not carry over
 * between cases. Tests that need a photo first post one to detect and, where it must be listed or
 * stop counting against the quota, call store with the tid from the reply. Refusals are read as
 * messages with the status "nok".
 */
using System.Net.Http.Headers;
using System.Text.Json;
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Hosting;

public sealed class AccessTests
{
    /// <summary>
    /// The caller and call names are matched word for word by the switches in the test, and a name
    /// without an arm falls to the last one: no key for a caller, GET photos for a call. The rows
    /// also fix the order of the checks. A web page without a key gets 403 and not 401, so its
    /// origin counts first, and a made-up tid without a key gets 401 and not 404, so the key counts
    /// before the lookup.
    /// </summary>
    public static TheoryData<string, string, int> Callers => new()
    {
        { "the app's key", "GET photos", 200 },
        { "the app's key", "POST detect", 200 },
        { "no key", "GET photos", 401 },
        { "no key", "POST detect", 401 },
        { "no key", "GET store", 401 },
        { "no key", "GET photo file", 401 },
        { "another key", "GET photos", 401 },
        { "the key without its scheme", "GET photos", 401 },
        { "a web page with the app's key", "GET photos", 403 },
        { "a web page with the app's key", "POST detect", 403 },
        { "a web page without a key", "POST detect", 403 },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task The_embedded_service_answers_only_requests_with_its_key_and_no_web_page_origin(string caller, string call, int expectedStatus)
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        // A bare client is used here and not fixture.Client, so that the request carries no
        // Authorization header but the one the case adds.
        using var client = new HttpClient { BaseAddress = new Uri(fixture.Service.BaseUrl) };
        string? authorization = caller switch
        {
            "the app's key" or "a web page with the app's key" => fixture.Service.AuthorizationHeader,
            "another key" => "Bearer " + new string('0', 64),
            "the key without its scheme" => fixture.Service.Secret,
            _ => null,
        };
        using HttpRequestMessage request = call switch
        {
            "POST detect" => new HttpRequestMessage(HttpMethod.Post, "detect?wait")
            {
                Content = Uploads.Form(("images[]", "a.jpg", TestPhotos.Plain(64, 48, SKEncodedImageFormat.Jpeg))),
            },
            "GET store" => new HttpRequestMessage(HttpMethod.Get, "store/" + new string('a', 32)),
            "GET photo file" => new HttpRequestMessage(HttpMethod.Get, "photos/" + new string('a', 64) + ".jpg"),
            _ => new HttpRequestMessage(HttpMethod.Get, "photos"),
        };
        if (authorization is not null)
        {
            // Added without validation, so the client sends the text as it stands, even the key
            // without "Bearer" in front.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        // The Origin header is what marks a request as coming from a web page; "a web page with
        // the app's key" sends both headers and is still refused.
        if (caller.StartsWith("a web page", StringComparison.Ordinal))
        {
            request.Headers.Add("Origin", "http://evil.example");
        }

        using HttpResponseMessage response = await client.SendAsync(request);

        Assert.Equal(expectedStatus, (int)response.StatusCode);
        if (expectedStatus != 200)
        {
            using JsonDocument body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // A refusal keeps the usual message shape, and the empty folder shows that a refused
            // POST detect left no photo on disk.
            Assert.Equal("nok", WireShape.AssertMessage(body.RootElement).Status);
            Assert.Empty(Directory.GetFiles(fixture.PhotoFolder));
        }
    }

    [Fact]
    public async Task Two_runs_of_the_embedded_service_have_different_keys()
    {
        // Both services run at the same time, so the second cannot pass by taking over from a
        // first that has stopped.
        await using ServiceFixture first = await ServiceFixture.StartAsync();
        await using ServiceFixture second = await ServiceFixture.StartAsync();

        // 64 lower-case hex digits, the same form as the wrong key in the test above, which
        // therefore fails by value and not by shape.
        Assert.Matches("^[0-9a-f]{64}$", first.Service.Secret);
        Assert.NotEqual(first.Service.Secret, second.Service.Secret);
    }

    public static TheoryData<string, string?, string, int, string?> Hosts => new()
    {
        // Host header sent, public address, allowed hosts, status of the photo list, start of its photo addresses.
        { "127.0.0.1", null, "", 200, "http://127.0.0.1:{port}/photos/" },
        { "localhost", null, "", 200, "http://localhost:{port}/photos/" },
        { "attacker.example", null, "", 400, null },
        { "attacker.example", "https://parts.example.org/kit/", "", 400, null },
        { "parts.example.org", "https://parts.example.org/kit/", "", 200, "https://parts.example.org/kit/photos/" },
        { "127.0.0.1", "https://parts.example.org/kit", "", 200, "https://parts.example.org/kit/photos/" },
        { "kit.lan", null, "kit.lan", 200, "http://kit.lan:{port}/photos/" },
        { "attacker.example", null, "*", 200, "http://attacker.example:{port}/photos/" },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Photo_addresses_come_from_the_public_address_or_a_host_the_service_answers_for(
        string host, string? publicBaseUrl, string allowedHosts, int expectedStatus, string? expectedStart)
    {
        // The table holds the allowed hosts as one string, so an empty one has to become an empty
        // list and not a list with an empty name in it.
        var options = new DetectionServiceOptions
        {
            PublicBaseUrl = publicBaseUrl,
            AllowedHosts = allowedHosts.Length == 0 ? [] : [allowedHosts],
        };
        await using ServiceFixture fixture = await ServiceFixture.StartAsync(options);
        (_, JsonElement reply) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "a.jpg", TestPhotos.Plain(64, 48, SKEncodedImageFormat.Jpeg))));
        // The photo list shows stored detections, so without this call there would be no first
        // entry to read an address from.
        await Uploads.GetJsonAsync(fixture.Client, "store/" + reply.GetProperty("tid").GetString());

        using var request = new HttpRequestMessage(HttpMethod.Get, "photos");
        // This changes the header alone; the connection still goes to the client's base address,
        // so made-up names need no DNS entry.
        request.Headers.Host = $"{host}:{fixture.Service.Port}";
        using HttpResponseMessage response = await fixture.Client.SendAsync(request);

        Assert.Equal(expectedStatus, (int)response.StatusCode);
        using JsonDocument body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        if (expectedStart is null)
        {
            Assert.Equal("nok", WireShape.AssertMessage(body.RootElement).Status);
        }
        else
        {
            string url = body.RootElement[0].GetProperty("url").GetString()!;
            Assert.StartsWith(expectedStart.Replace("{port}", fixture.Service.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)), url);
        }
    }

    [Fact]
    public async Task Detections_past_the_per_client_rate_are_refused_with_429_and_other_calls_go_on()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync(new DetectionServiceOptions { DetectionsPerMinute = 2 });
        byte[] photo = TestPhotos.Plain(64, 48, SKEncodedImageFormat.Jpeg);

        // With two detections a minute allowed, the third of these is the first to be refused.
        int[] statuses = new int[3];
        for (int i = 0; i < statuses.Length; i++)
        {
            (statuses[i], _) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "a.jpg", photo)));
        }

        // A fourth detection is sent by hand because PostDetectAsync gives back the status and
        // body but not the headers, and Retry-After is needed below.
        using var request = new HttpRequestMessage(HttpMethod.Post, "detect?wait") { Content = Uploads.Form(("images[]", "a.jpg", photo)) };
        using HttpResponseMessage refused = await fixture.Client.SendAsync(request);
        (int listStatus, _) = await Uploads.GetJsonAsync(fixture.Client, "photos");

        Assert.Equal(new[] { 200, 200, 429 }, statuses);
        Assert.Equal(429, (int)refused.StatusCode);
        // Single fails if the header is repeated, and the parse fails if it is a date and not a
        // number of seconds.
        Assert.True(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
        Assert.Equal(200, listStatus);
    }

    [Fact]
    public async Task Photos_of_detections_never_stored_are_held_up_to_the_quota_and_storing_frees_it()
    {
        byte[] first = TestPhotos.Plain(400, 300, SKEncodedImageFormat.Png, SKColors.Red);
        byte[] second = TestPhotos.Plain(400, 300, SKEncodedImageFormat.Png, SKColors.Blue);
        // Room for the first photo and half of the second. If each took 1000 bytes the quota would
        // be 1500: the first fits, both together (2000) do not, and once the first is stored the
        // second fits alone.
        var options = new DetectionServiceOptions { UnstoredPhotoQuotaBytes = first.Length + second.Length / 2 };
        await using ServiceFixture fixture = await ServiceFixture.StartAsync(options);

        (int firstStatus, JsonElement reply) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "a.png", first)));
        (int overStatus, JsonElement over) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "b.png", second)));
        await Uploads.GetJsonAsync(fixture.Client, "store/" + reply.GetProperty("tid").GetString());
        (int afterStoreStatus, _) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "b.png", second)));

        Assert.Equal(200, firstStatus);
        Assert.Equal(507, overStatus);
        Assert.Contains("not stored", WireShape.AssertMessage(over).Message);
        Assert.Equal(200, afterStoreStatus);
    }
}
