/*
 * Sends the detection service images of extreme shape and images whose headers promise far more
 * pixels than their bytes suggest. The first theory uploads a tiny or very narrow image together
 * with an ordinary scene and checks that neither spoils the other. The second builds its files
 * from a case name, posts them as one request and expects either an empty detection or a refusal
 * that leaves no photo behind.
 */
using System.Text.Json;
using KitLens.AssetGen;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Api;

public sealed class HostileImageTests
{
    /// <summary>
    /// The sizes run from a single pixel through small squares to strips that are long in one
    /// direction only, in both formats.
    /// </summary>
    public static TheoryData<int, int, string> TinyImages => new()
    {
        { 1, 1, "jpeg" },
        { 2, 1, "png" },
        { 4000, 1, "jpeg" },
        { 1600, 5, "png" },
        { 5, 1600, "jpeg" },
        { 15, 15, "png" },
        { 16, 16, "jpeg" },
        { 40, 3000, "png" },
    };

    [Theory]
    [MemberData(nameof(TinyImages))]
    public async Task A_tiny_image_gets_an_empty_result_and_leaves_the_photo_beside_it_intact(int width, int height, string format)
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        byte[] tiny = TestPhotos.Plain(width, height, format == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg);
        LabelledPhoto scene = TestPhotos.Scene(21);

        (int status, JsonElement reply) = await Uploads.PostDetectAsync(
            fixture.Client,
            Uploads.Form(("images[]", "tiny." + format, tiny), ("images[]", scene.FileName, scene.Jpeg)));

        Assert.Equal(200, status);
        WireShape.AssertDetectionReply(reply);
        JsonElement[] data = reply.GetProperty("data").EnumerateArray().ToArray();
        Assert.All(data.Where(d => d.GetProperty("imageName").GetString() == "tiny." + format), d => Assert.Equal(0, d.GetProperty("partsDetected").GetInt32()));
        // At least one model must still find parts in the scene, so the tiny neighbour neither
        // fails the request nor empties the other results.
        Assert.Contains(data, d => d.GetProperty("imageName").GetString() == scene.FileName && d.GetProperty("partsDetected").GetInt32() > 0);
    }

    /// <summary>
    /// The text of each row selects a case in the switch of the test below and must match it
    /// exactly. Size alone does not decide: 10954 x 10954 is about 120 million pixels, yet one
    /// baseline JPEG of that size passes while eight together are refused. The JPEG of 100 scans
    /// has only a million pixels and is refused, whereas 3000 x 2000 with 10 scans passes.
    /// </summary>
    public static TheoryData<string, int> Bombs => new()
    {
        // A header of 10954 x 10954 over a few hundred bytes of data. The progressive one would need its
        // whole coefficient buffer and the PNG its whole pixel buffer, more than the decode budget; the
        // baseline one decodes at an eighth of its size, as flat grey.
        { "progressive jpeg, 4:4:4", 413 },
        { "baseline jpeg", 200 },
        { "png", 413 },
        { "png of 6000 x 6000 over a few bytes", 422 },
        { "8 baseline jpegs in one request", 413 },
        { "progressive jpeg of 100 scans", 413 },
        { "complete png of zero rows", 200 },
        { "complete interlaced png", 200 },
        { "complete progressive jpeg", 200 },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public async Task Decompression_bombs_are_refused_before_decoding_or_decoded_at_reduced_size(string bomb, int expectedStatus)
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        (string Name, byte[] Bytes)[] files = bomb switch
        {
            "progressive jpeg, 4:4:4" => [("p.jpg", CraftedImages.Jpeg(10954, 10954, progressive: true, complete: false))],
            "baseline jpeg" => [("b.jpg", CraftedImages.Jpeg(10954, 10954, progressive: false, complete: false))],
            "png" => [("p.png", CraftedImages.Png(10954, 10954, complete: false))],
            "png of 6000 x 6000 over a few bytes" => [("e.png", CraftedImages.Png(6000, 6000, complete: false))],
            "8 baseline jpegs in one request" => Enumerable.Range(0, 8)
                .Select(i => ($"{i}.jpg", CraftedImages.Jpeg(10954, 10954, progressive: false, complete: false))).ToArray(),
            "progressive jpeg of 100 scans" => [("s.jpg", CraftedImages.Jpeg(1000, 1000, progressive: true, scans: 100))],
            "complete png of zero rows" => [("z.png", CraftedImages.Png(6000, 4000))],
            "complete interlaced png" => [("i.png", CraftedImages.Png(3000, 2000, interlaced: true))],
            "complete progressive jpeg" => [("c.jpg", CraftedImages.Jpeg(3000, 2000, progressive: true, scans: 10))],
            _ => throw new ArgumentOutOfRangeException(nameof(bomb)),
        };
        // Keeps the uploads small, so that a refusal comes from what the image would decode to and
        // not from the length of the request.
        Assert.All(files, f => Assert.True(f.Bytes.Length < 400_000, $"{f.Name} is {f.Bytes.Length} bytes"));

        (int status, JsonElement body) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(files.Select(f => ("images[]", f.Name, f.Bytes)).ToArray()));

        Assert.Equal(expectedStatus, status);
        // The two outcomes have different bodies: a detection reply with data, or a plain message
        // with a status word.
        if (status == 200)
        {
            // Blank or flat pictures hold no parts, so a prediction here would come from the
            // decoder or the model inventing content.
            Assert.All(body.GetProperty("data").EnumerateArray(), d => Assert.Equal(0, d.GetProperty("partsDetected").GetInt32()));
        }
        else
        {
            Assert.Equal("nok", WireShape.AssertMessage(body).Status);
            // A refused request must not leave its upload on disk.
            Assert.Empty(Directory.GetFiles(fixture.PhotoFolder));
        }
    }
}
