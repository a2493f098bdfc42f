/*
 * Checks the learned detector through the service's HTTP reply rather than by calling the model. A
 * generated photo is uploaded as a form, the reply's shape is asserted, and the predictions are
 * read back from the JSON into scored boxes for the same scorer the direct tests use.
 */
using System.Text.Json;
using KitLens.DetectionService.Tests.Support;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class LearnedWireTests
{
    [Fact]
    public async Task The_reply_lists_the_learned_detector_first_and_its_boxes_in_the_wire_format()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        SynthPhoto photo = LearnedPhotos.Generate(500, new SceneRequest(1600, 1200) { Textured = true, Touching = false, Tilted = false, Near = true });

        (int status, JsonElement reply) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "table.jpg", photo.Jpeg)));

        Assert.Equal(200, status);
        WireShape.AssertDetectionReply(reply);
        JsonElement first = reply.GetProperty("models")[0];
        Assert.Equal("learned-detector", first.GetProperty("key").GetString());
        Assert.Equal("Learned detector", first.GetProperty("name").GetString());
        // Found by key, not position; Single also fails when the detector has no entry or more
        // than one.
        JsonElement datum = reply.GetProperty("data").EnumerateArray().Single(d => d.GetProperty("modelKey").GetString() == "learned-detector");
        var boxes = datum.GetProperty("predictions").EnumerateArray()
            // The photo's one part is cut by its bottom edge; the head gives it 0.27.
            .Where(p => p.GetProperty("confidence").GetDouble() >= 0.25)
            .Select(p => new ScoredBox(
                p.GetProperty("confidence").GetDouble(),
                p.GetProperty("xmin").GetDouble(),
                p.GetProperty("ymin").GetDouble(),
                p.GetProperty("xmax").GetDouble(),
                p.GetProperty("ymax").GetDouble()))
            .ToList();
        // With one part in the photo, recall is either 0 or 1, and a single false box beside the
        // right one halves precision to 0.5, so both floors demand exactly the right box.
        AccuracyFigures figures = DetectionScorer.Score([new ScoredPhoto(boxes, photo.Parts, photo.Width, photo.Height, photo.Conditions)]);
        Assert.True(figures.Recall >= 0.8, $"recall {figures.Recall:F2} of {figures.Truths} parts");
        Assert.True(figures.Precision >= 0.8, $"precision {figures.Precision:F2}");
    }
}
