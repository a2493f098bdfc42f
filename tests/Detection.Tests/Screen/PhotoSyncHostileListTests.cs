/*
 * Runs the photo sync against a local server and checks which files reach the samples folder and
 * how the other list entries are counted. The case name ties everything together: StartServer
 * passes it to List, which picks the entries to serve, and Cases gives the outcome expected for
 * it. The routes are the same in every case, so the list and its status code make the difference.
 * A list sent with an error status ends without a summary and therefore has a test of its own.
 */
using System.Security.Cryptography;
using System.Text;
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Detection.Tests.Screen;

/// <summary>A photo sync against a loopback server whose photo list tries to get more into the samples folder than it should.</summary>
public sealed class PhotoSyncHostileListTests
{
    /// <summary>
    /// Read once and shared by the served bodies, the listed digests and the comparisons with the
    /// saved files.
    /// </summary>
    private static readonly byte[] Fresh = File.ReadAllBytes(DetectionScreenRig.Sample(4));
    private static readonly byte[] Other = File.ReadAllBytes(DetectionScreenRig.Sample(5));
    private static readonly byte[] Page = Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Sign in to see this photo</body></html>");

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The digest and, unless overridden, the size are taken from the content given, so an entry is
    /// truthful unless its address serves something else. Passing 1000 makes the size alone wrong.
    /// </summary>
    private static object Entry(string url, byte[] content, int? size = null) =>
        new { md5sum = Md5(content), mtime = 1.5, size = size ?? content.Length, url };

    /// <summary>What the list of each case says; "here" is the serving host, as the service's own address.</summary>
    private static object?[] List(string what, string here, int port) => what switch
    {
        "a file address" => [Entry("file:///etc/hostname", Fresh)],
        "an absolute path" => [Entry("/etc/hostname", Fresh)],
        "another host" => [Entry($"http://localhost:{port}/files/fresh.jpg", Fresh)],
        "a redirect to another host" => [Entry(here + "away/fresh.jpg", Fresh)],
        "a redirect on the same host" => [Entry(here + "moved/moved.jpg", Fresh)],
        "an HTML page named like a photo" => [Entry(here + "files/page.jpg", Fresh)],
        "a smaller size than the photo" => [Entry(here + "files/fresh.jpg", Fresh, 1000)],
        "two photos of one name" => [Entry(here + "a/photo.jpg", Fresh), Entry(here + "b/photo.jpg", Other)],
        "an error status" => [Entry(here + "files/fresh.jpg", Fresh)],
        "a stalled download, then a photo" => [Entry(here + "files/stall.jpg", Fresh), Entry(here + "files/fresh.jpg", Fresh)],
        "an endless body" => [Entry(here + "files/endless.jpg", Fresh)],
        "an empty entry, then a photo" => [null, Entry(here + "files/fresh.jpg", Fresh)],
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    private static BlockingServer StartServer(string what) => BlockingServer.Start(app =>
    {
        // The addresses are built from the request's own host, because the port is known only once
        // the server runs.
        app.MapGet("/photos", (HttpRequest request) => Results.Json(
            List(what, $"http://{request.Host}/", request.Host.Port ?? 80),
            statusCode: what == "an error status" ? 500 : 200));
        app.MapGet("/files/fresh.jpg", () => Results.Bytes(Fresh, "image/jpeg"));
        // Sent as image/jpeg, so the content type does not give the page away. Its list entry
        // carries the digest and size of Fresh, which the page does not match.
        app.MapGet("/files/page.jpg", () => Results.Bytes(Page, "image/jpeg"));
        app.MapGet("/a/photo.jpg", () => Results.Bytes(Fresh, "image/jpeg"));
        app.MapGet("/b/photo.jpg", () => Results.Bytes(Other, "image/jpeg"));
        // The port stays the same and just the host name changes to localhost, which is enough to
        // count as another host.
        app.MapGet("/away/fresh.jpg", (HttpRequest request) => Results.Redirect($"http://localhost:{request.Host.Port}/files/fresh.jpg"));
        // A relative target stays on the serving host. The file is expected under the listed name,
        // moved.jpg, not under the target's name.
        app.MapGet("/moved/moved.jpg", () => Results.Redirect("/files/fresh.jpg"));
        app.MapGet("/files/stall.jpg", async (HttpContext context) =>
        {
            // The first 100 bytes are flushed so that the client sees a download that has begun
            // and then stops.
            await context.Response.Body.WriteAsync(Fresh.AsMemory(0, 100), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            // Waits until the request is aborted, so the client has to end this download.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        app.MapGet("/files/endless.jpg", async (HttpContext context) =>
        {
            byte[] chunk = new byte[64 * 1024];
            // Writes 64 KiB at a time with no end of its own; the loop stops when the client drops
            // the request.
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        });
    });

    /// <summary>
    /// Skipped entries are turned down from the list alone, while downloads not kept were tried
    /// first: another host in the list gives 1 and 0, a redirect to one gives 0 and 1. Landed names
    /// stand in ordinal order, where "photo (2).jpg" precedes "photo.jpg" because a space sorts
    /// before a full stop.
    /// </summary>
    public static TheoryData<string, string[], int, int> Cases => new()
    {
        // What the list says, the files that land in the samples folder, entries skipped, downloads not kept.
        { "a file address", [], 1, 0 },
        { "an absolute path", [], 1, 0 },
        { "another host", [], 1, 0 },
        { "a redirect to another host", [], 0, 1 },
        { "a redirect on the same host", ["moved.jpg"], 0, 0 },
        { "an HTML page named like a photo", [], 0, 1 },
        { "a smaller size than the photo", [], 0, 1 },
        { "two photos of one name", ["photo (2).jpg", "photo.jpg"], 0, 0 },
        { "a stalled download, then a photo", ["fresh.jpg"], 0, 1 },
        { "an endless body", [], 0, 1 },
        { "an empty entry, then a photo", ["fresh.jpg"], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_photos_of_the_services_own_address_that_match_the_list_land_in_the_samples_folder(
        string what, string[] landed, int skipped, int notKept)
    {
        using BlockingServer server = StartServer(what);
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);
        // Must be set before the sync starts. It bounds the stalled download, so the photo listed
        // after it still arrives within the frames the test waits.
        DetectionSettings.photoDownloadTimeoutSeconds = 2;

        rig.Manager.GetImagesAPI();
        // The summary is null until a sync has completed, which makes it the signal to wait for.
        rig.Host.StepUntil(() => rig.Manager.lastPhotoSync is not null, DetectionScreenRig.RequestFrames, what: "the photo sync");
        rig.Host.Step(2);

        PhotoSyncSummary summary = rig.Manager.lastPhotoSync!;
        // GetFiles throws on a missing folder, so this also requires the folder to exist when
        // nothing landed.
        Assert.Equal(landed, Directory.GetFiles(Manager.SamplesFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal((skipped, notKept), (summary.Skipped.Count, summary.Failed.Count));
        Assert.Equal(landed.Length, summary.Downloaded);
        Assert.False(rig.LoadingShown);
        Assert.True(rig.PopupShown);
        Assert.Contains($"{landed.Length} downloaded", rig.PopupMessage, StringComparison.Ordinal);
        // Two cases list /etc/hostname, and neither may be turned into a request to the service.
        Assert.DoesNotContain(server.Server.Requests, r => r.PathAndQuery.Contains("hostname", StringComparison.Ordinal));
        // File names alone would not show a mix-up: the first entry keeps the plain name and the
        // second gets the number.
        if (what == "two photos of one name")
        {
            Assert.Equal(Fresh, File.ReadAllBytes(Path.Combine(Manager.SamplesFolder, "photo.jpg")));
            Assert.Equal(Other, File.ReadAllBytes(Path.Combine(Manager.SamplesFolder, "photo (2).jpg")));
        }
    }

    /// <summary>
    /// The body is a valid list whose photo could be fetched, so the status 500 is the one reason
    /// to refuse it.
    /// </summary>
    [Fact]
    public void A_list_served_with_an_error_status_is_not_used_and_the_user_is_told()
    {
        using BlockingServer server = StartServer("an error status");
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);

        rig.Manager.GetImagesAPI();
        rig.Host.StepUntil(() => rig.PopupShown, DetectionScreenRig.RequestFrames, what: "the refused photo list");

        Assert.Equal("Photo sync failed", rig.PopupTitle);
        Assert.Contains("500", rig.PopupMessage, StringComparison.Ordinal);
        Assert.False(rig.LoadingShown);
        Assert.Null(rig.Manager.lastPhotoSync);
        Assert.DoesNotContain(server.Server.Requests, r => r.PathAndQuery.StartsWith("/files/", StringComparison.Ordinal));
        // Either state is fine here, as a refused list need not create the folder.
        Assert.True(!Directory.Exists(Manager.SamplesFolder) || Directory.GetFiles(Manager.SamplesFolder).Length == 0);
    }
}
