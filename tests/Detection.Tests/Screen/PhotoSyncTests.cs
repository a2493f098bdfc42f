/*
 * Runs the photo sync against a local server and checks the files saved, the requests made and the
 * steps of the progress bar. PhotoList offers five entries with different fates, and
 * StartPhotoServer serves both the list and the photos. Sync performs one run while recording the
 * bar, and can be called again on the same rig to see what a second run fetches. Fetches counts
 * requests over the server's whole life, so its numbers add up across runs.
 */
using System.Security.Cryptography;
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.UI.Controls;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Detection.Tests.Screen;

/// <summary>Fetching the service's photos into the samples folder, against a small real server.</summary>
public sealed class PhotoSyncTests
{
    private static readonly byte[] Fresh = File.ReadAllBytes(DetectionScreenRig.Sample(4));
    private static readonly byte[] Known = File.ReadAllBytes(DetectionScreenRig.Sample(5));
    private static readonly byte[] Shouty = File.ReadAllBytes(DetectionScreenRig.Sample(6));
    private static readonly byte[] Escaping = File.ReadAllBytes(DetectionScreenRig.Sample(7));

    /// <summary>
    /// Gives lower-case hex, the form that matches a file on the device; PhotoList raises one
    /// digest to upper case on purpose.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The photo list, with addresses on the serving host: a new photo, one already on the device under another
    /// name, one whose address would name a file above the samples folder, one the server no longer has, and one
    /// whose digest is written in upper case.
    /// </summary>
    private static object[] PhotoList(HttpRequest request)
    {
        // Taken from the request, since the server's port is not known beforehand. In
        // "..%2Fescaped.jpg" the encoded slash keeps the address within one path segment, and
        // decoding it yields "../escaped.jpg".
        string files = $"http://{request.Host}/files/";
        return
        [
            new { md5sum = Md5(Fresh), mtime = 1.5, size = Fresh.Length, url = files + "fresh.jpg" },
            new { md5sum = Md5(Known), mtime = 2.5, size = Known.Length, url = files + "known-on-server.jpg" },
            new { md5sum = Md5(Escaping), mtime = 3.5, size = Escaping.Length, url = files + "..%2Fescaped.jpg" },
            new { md5sum = "0123456789abcdef0123456789abcdef", mtime = 4.5, size = 10, url = files + "missing.jpg" },
            new { md5sum = Md5(Shouty).ToUpperInvariant(), mtime = 5.5, size = Shouty.Length, url = files + "shouty.jpg" },
        ];
    }

    private static BlockingServer StartPhotoServer() => BlockingServer.Start(app =>
    {
        app.MapGet("/photos", (HttpRequest request) => Results.Json(PhotoList(request)));
        // The escaping photo would be served if asked for, so its absence from the folder is the
        // sync's doing and not a 404. The missing photo falls through to NotFound.
        app.MapGet("/files/{name}", (string name) => name switch
        {
            "fresh.jpg" => Results.Bytes(Fresh, "image/jpeg"),
            "known-on-server.jpg" => Results.Bytes(Known, "image/jpeg"),
            "shouty.jpg" => Results.Bytes(Shouty, "image/jpeg"),
            _ when name.Contains("escaped", StringComparison.Ordinal) => Results.Bytes(Escaping, "image/jpeg"),
            _ => Results.NotFound(),
        });
    });

    /// <summary>Runs one sync and returns each value the bar was set to, with the frame it was set in.</summary>
    private static List<(float Value, long Frame)> Sync(DetectionScreenRig rig, out float maximum)
    {
        Slider slider = rig.Loading.progressSlider!;
        var steps = new List<(float Value, long Frame)>();
        void Record(float value) => steps.Add((value, Engine.Time.FrameCount));
        // The log keeps the lines of earlier runs, so the wait below looks for one "Finished" more
        // than before. Otherwise a second run would seem done at once.
        int finishedBefore = rig.Log.Entries.Count(e => e.Message == "Finished");
        slider.OnValueChanged.AddListener(Record);
        try
        {
            rig.Manager.GetImagesAPI();
            Assert.True(rig.LoadingShown);
            // The bar's parent is hidden when the sync starts and must be active by the time it
            // finishes.
            Assert.False(slider.Object.Parent!.ActiveSelf);
            rig.Host.StepUntil(() => rig.Log.Entries.Count(e => e.Message == "Finished") > finishedBefore,
                DetectionScreenRig.RequestFrames, what: "the photo sync");
            Assert.True(slider.Object.Parent!.ActiveSelf);
            rig.Host.Step(2);
        }
        finally
        {
            // Detached even when an assertion fails, so a later run does not write into this run's
            // list.
            slider.OnValueChanged.RemoveListener(Record);
        }
        maximum = slider.MaxValue;
        // One step per entry, each in a later frame than the one before (the reset to 0 may share the first entry's frame).
        var entrySteps = steps.Where(s => s.Value > 0).ToList();
        // Zip pairs each step with the next: frames 10, 11, 13 pass, while 10, 10 fails because
        // the first of the two would never be seen.
        Assert.True(entrySteps.Zip(entrySteps.Skip(1)).All(p => p.Second.Frame > p.First.Frame), "each entry's step shows in its own frame");
        return steps;
    }

    /// <summary>
    /// Matches the whole path, so a query string or an encoded name would not be counted.
    /// </summary>
    private static int Fetches(BlockingServer server, string name) =>
        server.Server.Requests.Count(r => r.PathAndQuery == "/files/" + name);

    [Fact]
    public void Sync_downloads_what_is_missing_skips_matching_digests_and_steps_the_bar_per_entry()
    {
        using BlockingServer server = StartPhotoServer();
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);
        string samples = Manager.SamplesFolder;
        string data = Engine.Services.Application.PersistentDataPath;
        Directory.CreateDirectory(samples);
        // The known photo is stored under a name the server does not use, so nothing but its
        // content can reveal that it is already here.
        File.WriteAllBytes(Path.Combine(samples, "already-here.jpg"), Known);
        // Taken before the sync, so that any file written outside the samples folder shows up as a
        // difference.
        string[] outsideBefore = FilesOutside(data, samples);

        // The bar starts at 0 of 5, so only the steps of the entries change it.
        List<(float Value, long Frame)> steps = Sync(rig, out float maximum);

        // All five entries step the bar, including the one already here, the one refused and the
        // one that is missing.
        Assert.Equal([1f, 2f, 3f, 4f, 5f], steps.Select(s => s.Value));
        Assert.Equal(5f, maximum);
        Assert.False(rig.LoadingShown);
        Assert.Equal(Fresh, File.ReadAllBytes(Path.Combine(samples, "fresh.jpg")));
        Assert.Equal(Shouty, File.ReadAllBytes(Path.Combine(samples, "shouty.jpg")));
        Assert.Equal(["already-here.jpg", "fresh.jpg", "shouty.jpg"],
            Directory.GetFiles(samples).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, Fetches(server, "known-on-server.jpg"));
        Assert.DoesNotContain(server.Server.Requests, r => r.PathAndQuery.Contains("escaped", StringComparison.Ordinal));
        Assert.Equal(outsideBefore, FilesOutside(data, samples));
        Assert.False(File.Exists(Path.Combine(data, "escaped.jpg")));
        // Counts the entries of the list, not the files, of which the folder holds three.
        Assert.Equal(5, rig.Manager.imagesData.Count);
        Assert.True(rig.Log.Contains("File Exists no need to download again"));

        // A second run finds the fresh photo by its digest; a digest in upper case never matches.
        steps = Sync(rig, out maximum);

        // The bar was left at 5 by the first run, so its reset to 0 is now a change and is
        // recorded too.
        Assert.Equal([0f, 1f, 2f, 3f, 4f, 5f], steps.Select(s => s.Value));
        Assert.Equal(5f, maximum);
        // Totals over both runs: fresh.jpg was fetched in the first one alone, shouty.jpg and
        // missing.jpg once in each.
        Assert.Equal(1, Fetches(server, "fresh.jpg"));
        Assert.Equal(2, Fetches(server, "shouty.jpg"));
        Assert.Equal(2, Fetches(server, "missing.jpg"));
        Assert.Equal(outsideBefore, FilesOutside(data, samples));
    }

    /// <summary>
    /// An empty array is a valid list with nothing to do. The other two cannot be read as a list:
    /// one is not JSON, the other is a single object instead of an array.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("not a photo list")]
    [InlineData("{\"url\": \"http://127.0.0.1/x.jpg\"}")]
    public void An_empty_or_unreadable_list_downloads_nothing_and_closes_the_overlay(string list)
    {
        using var server = BlockingServer.Start(app => app.MapGet("/photos", () => Results.Text(list, "application/json")));
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);

        rig.Manager.GetImagesAPI();
        rig.Host.StepUntil(() => server.Server.Requests.Count > 0 && !rig.LoadingShown, DetectionScreenRig.RequestFrames, what: "the photo list");
        // Extra frames give an unwanted further request time to reach the server before the
        // requests are counted.
        rig.Host.Step(10);

        Assert.False(rig.LoadingShown);
        Assert.Single(server.Server.Requests);
        Assert.True(!Directory.Exists(Manager.SamplesFolder) || Directory.GetFiles(Manager.SamplesFolder).Length == 0);
        // An empty list still completes, with the bar at 0 of 0, whereas an unreadable one must
        // not be logged as finished.
        if (list == "[]")
        {
            Assert.True(rig.Log.Contains("Finished"));
            Assert.Equal(0f, rig.Loading.progressSlider!.Value);
            Assert.Equal(0f, rig.Loading.progressSlider.MaxValue);
        }
        else
        {
            Assert.False(rig.Log.Contains("Finished"));
        }
    }

    /// <summary>
    /// The separator is added to the prefix so that a sibling folder whose name merely begins like
    /// the samples folder counts as outside. Sorting lets two snapshots be compared element by
    /// element.
    /// </summary>
    private static string[] FilesOutside(string root, string samples) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(samples + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
}
