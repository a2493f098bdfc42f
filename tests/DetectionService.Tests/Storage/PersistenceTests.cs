/*
 * Checks what the service keeps on disk and what it drops, over restarts and as time passes. A
 * test uploads photos with Uploads.PostDetectAsync, takes the tid from the reply and requests
 * store/{tid} to have that detection kept. The outcome is then read from the photos list, the
 * status codes and the files in PhotoFolder. The restart tests use ServiceFixture.RestartAsync,
 * which keeps the data folder but replaces both service and client; the expiry tests hand the
 * service a ManualClock and move it by hand.
 */
using System.Text.Json;
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Storage;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_restart_lists_the_same_stored_photos_and_still_serves_them()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        byte[] photo = TestPhotos.Scene(51, 800, 600).Jpeg;
        (_, JsonElement reply) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "keep.jpg", photo)));
        // The tid is the only handle on the detection, and it has to outlive the restart because
        // the last request reuses it.
        string tid = reply.GetProperty("tid").GetString()!;
        await Uploads.GetJsonAsync(fixture.Client, "store/" + tid);
        (_, JsonElement before) = await Uploads.GetJsonAsync(fixture.Client, "photos");

        await fixture.RestartAsync();

        (_, JsonElement after) = await Uploads.GetJsonAsync(fixture.Client, "photos");
        Assert.Equal(Summaries(before), Summaries(after));
        // Taken from the list read after the restart, since an earlier URL could carry the port of
        // the stopped service.
        string url = after[0].GetProperty("url").GetString()!;
        // Byte equality means that the upload is served back unchanged, not re-encoded.
        Assert.Equal(photo, await fixture.Client.GetByteArrayAsync(url));
        (int status, JsonElement again) = await Uploads.GetJsonAsync(fixture.Client, "store/" + tid);
        // Storing the same tid again succeeds with an "already" message, so the restarted service
        // still knows that it was stored.
        Assert.Equal(200, status);
        Assert.Contains("already", WireShape.AssertMessage(again).Message);
    }

    [Fact]
    public async Task A_start_removes_files_left_by_a_killed_process_but_keeps_known_photos()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        byte[] photo = TestPhotos.Plain(200, 150, SKEncodedImageFormat.Jpeg);
        (_, JsonElement reply) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "p.jpg", photo)));
        await Uploads.GetJsonAsync(fixture.Client, "store/" + reply.GetProperty("tid").GetString());
        // One upload leaves exactly one file, whose path is the reference for the final
        // comparison.
        string kept = Assert.Single(Directory.GetFiles(fixture.PhotoFolder));
        // Two kinds of leftover: a partly written file ending in .part, and one with a finished
        // name that no detection refers to. Both get the kept photo's bytes, so content cannot
        // tell them apart from it.
        string staged = Path.Combine(fixture.PhotoFolder, new string('a', 64) + ".jpg.0123.part");
        string unreferenced = Path.Combine(fixture.PhotoFolder, new string('b', 64) + ".jpg");
        File.WriteAllBytes(staged, photo);
        File.WriteAllBytes(unreferenced, photo);

        await fixture.RestartAsync();

        // Comparing the whole listing fails both when a leftover survives and when the kept photo
        // is lost.
        Assert.Equal(new[] { kept }, Directory.GetFiles(fixture.PhotoFolder));
    }

    [Fact]
    public async Task Detections_never_stored_expire_after_a_day_with_their_photos()
    {
        var clock = new ManualClock();
        // UnstoredLifetime stays at its default here, so the 23 and 25 hour marks below test that
        // default.
        var options = new DetectionServiceOptions { Clock = clock };
        await using ServiceFixture fixture = await ServiceFixture.StartAsync(options);
        byte[] keptPhoto = TestPhotos.Plain(200, 150, SKEncodedImageFormat.Jpeg, SKColors.Red);
        // A different colour gives different bytes, and so a file of its own.
        byte[] droppedPhoto = TestPhotos.Plain(200, 150, SKEncodedImageFormat.Jpeg, SKColors.Blue);
        (_, JsonElement kept) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "k.jpg", keptPhoto)));
        (_, JsonElement young) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "y.jpg", keptPhoto)));
        (_, JsonElement dropped) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "d.jpg", droppedPhoto)));
        await Uploads.GetJsonAsync(fixture.Client, "store/" + kept.GetProperty("tid").GetString());
        // Three uploads make two files, because the first two sent identical bytes and share one.
        Assert.Equal(2, Directory.GetFiles(fixture.PhotoFolder).Length);

        clock.Advance(TimeSpan.FromHours(23));
        (int youngStatus, _) = await Uploads.GetJsonAsync(fixture.Client, "store/" + young.GetProperty("tid").GetString());
        // The clock now stands at 23 + 2 = 25 hours, past the day allowed to a detection that was
        // not stored.
        clock.Advance(TimeSpan.FromHours(2));
        (int droppedStatus, JsonElement body) = await Uploads.GetJsonAsync(fixture.Client, "store/" + dropped.GetProperty("tid").GetString());

        Assert.Equal(200, youngStatus);
        Assert.Equal(404, droppedStatus);
        Assert.Equal("nok", WireShape.AssertMessage(body).Status);
        // The blue photo went with its detection, while the red one stays because stored
        // detections still use it.
        Assert.Single(Directory.GetFiles(fixture.PhotoFolder));
        (_, JsonElement list) = await Uploads.GetJsonAsync(fixture.Client, "photos");
        // Two detections were stored, yet the list has one entry, as both hold the same photo.
        Assert.Equal(1, list.GetArrayLength());
    }

    [Fact]
    public async Task An_expired_detection_cannot_be_stored_even_before_the_sweep_removes_it()
    {
        // A lifetime shorter than the minute between sweeps: nothing but the store's own check can refuse.
        var clock = new ManualClock();
        var options = new DetectionServiceOptions { Clock = clock, UnstoredLifetime = TimeSpan.FromSeconds(30) };
        await using ServiceFixture fixture = await ServiceFixture.StartAsync(options);
        byte[] photo = TestPhotos.Plain(200, 150, SKEncodedImageFormat.Jpeg);
        (_, JsonElement first) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "a.jpg", photo)));
        (_, JsonElement second) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "b.jpg", photo)));

        // At 20 of 30 seconds the first detection can still be stored; at 40 the second, uploaded
        // at the same clock time, cannot.
        clock.Advance(TimeSpan.FromSeconds(20));
        (int youngStatus, _) = await Uploads.GetJsonAsync(fixture.Client, "store/" + first.GetProperty("tid").GetString());
        clock.Advance(TimeSpan.FromSeconds(20));
        (int expiredStatus, JsonElement body) = await Uploads.GetJsonAsync(fixture.Client, "store/" + second.GetProperty("tid").GetString());
        (int keptStatus, _) = await Uploads.GetJsonAsync(fixture.Client, "store/" + first.GetProperty("tid").GetString());

        Assert.Equal(200, youngStatus);
        Assert.Equal(404, expiredStatus);
        Assert.Contains("expired", WireShape.AssertMessage(body).Message);
        // The first detection is also 40 seconds old by now, but it was stored in time, so the
        // lifetime no longer applies to it.
        Assert.Equal(200, keptStatus);
    }

    private static string[] Summaries(JsonElement list) =>
        list.EnumerateArray()
            .Select(p => $"{p.GetProperty("md5sum")} {p.GetProperty("size")} {p.GetProperty("mtime")} {new Uri(p.GetProperty("url").GetString()!).AbsolutePath}")
            .ToArray();
}
