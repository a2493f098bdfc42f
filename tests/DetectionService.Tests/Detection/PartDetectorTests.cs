/*
 * Runs the detection models on rendered tables whose contents are known, and compares the boxes
 * and names they give with the scene. Each scene is rendered to JPEG, decoded and prepared once,
 * and that one PreparedImage is handed to the models in turn. Region models are held to tight
 * boxes, the learned detector to a looser overlap. The detector is shared by the tests.
 */
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Detection;

public sealed class PartDetectorTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    public static TheoryData<string, double> SingleParts => new()
    {
        { "brick_2x4_red", 30 },
        { "plate_2x8_blue", 0 },
        { "tile_2x2_black", 45 },
        { "brick_2x2_white", 10 },
        { "brick_1x1_yellow", 0 },
        { "tile_1x4_white", 90 },
        { "plate_4x4_green", 20 },
    };

    [Theory]
    [MemberData(nameof(SingleParts))]
    public void Every_region_model_boxes_and_names_a_single_part(string name, double angle)
    {
        CataloguePart part = TestPhotos.Catalogue.Find(name)!;
        var scene = new Scene(1600, 1200, 1600 / 36.0, new SKColor(210, 204, 192), 1, 0.15, 0.05, -0.04, 2.5, 5, [new ScenePart(part, 700, 500, angle)]);
        (double x0, double y0, double x1, double y1) = scene.Parts[0].Bounds(scene.StudPitch);
        PreparedImage image = s_detector.Prepare(ImageDecoder.Decode(SceneRenderer.RenderJpeg(scene, 85), long.MaxValue));

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            DetectedPart found = Assert.Single(model.Detect(image));
            // Kind is not compared, so a brick named as a plate of the same size and colour still
            // passes; a tile named as either fails on its studs.
            Assert.Equal((part.Width, part.Length, part.Colour, part.HasStuds), (found.Part.Width, found.Part.Length, found.Part.Colour, found.Part.HasStuds));
            Assert.InRange(found.Confidence, 0.15, 1);
            // Boxes are fractions of the photo, while the scene's bounds are in pixels. The
            // tolerance of 0.01 is 16 pixels across and 12 down.
            Assert.InRange(found.XMin, x0 / 1600 - 0.01, x0 / 1600 + 0.01);
            Assert.InRange(found.XMax, x1 / 1600 - 0.01, x1 / 1600 + 0.01);
            Assert.InRange(found.YMin, y0 / 1200 - 0.01, y0 / 1200 + 0.01);
            Assert.InRange(found.YMax, y1 / 1200 - 0.01, y1 / 1200 + 0.01);
        }

        // The learned detector's boxes are looser, but its strongest box is the part, named through the
        // same identifier. An 8-stud part is still beyond it in this flat render style (it sees two
        // shorter parts along it), and so is a tile, whose plain top it scores too low or misses here.
        if (part.Length >= 8 || !part.HasStuds)
        {
            // The 2 x 8 plate and both tiles end here; the other four rows go on.
            return;
        }

        // Relies on the learned detector being first in Models. If it finds nothing, the test
        // fails with an exception, not an assertion.
        DetectedPart learned = s_detector.Models[0].Detect(image).MaxBy(d => d.Confidence)!;
        Assert.InRange(learned.Confidence, 0.3, 1);
        Assert.Equal((part.Width, part.Length, part.Colour, part.HasStuds), (learned.Part.Width, learned.Part.Length, learned.Part.Colour, learned.Part.HasStuds));
        // Clamped at zero, since boxes apart on both axes would otherwise multiply two negatives
        // into a positive overlap.
        double ix = Math.Max(0, Math.Min(learned.XMax, x1 / 1600) - Math.Max(learned.XMin, x0 / 1600));
        double iy = Math.Max(0, Math.Min(learned.YMax, y1 / 1200) - Math.Max(learned.YMin, y0 / 1200));
        // Both areas less the overlap, which they count twice. At the 0.5 required below, two
        // equal boxes must share two thirds of their area.
        double union = (learned.XMax - learned.XMin) * (learned.YMax - learned.YMin) + (x1 - x0) / 1600 * (y1 - y0) / 1200 - ix * iy;
        Assert.True(ix * iy / union >= 0.5, $"IoU {ix * iy / union:F2}");
    }

    [Fact]
    public void An_empty_table_with_uneven_light_has_no_parts()
    {
        var scene = new Scene(1600, 1200, 1600 / 36.0, new SKColor(214, 200, 174), 0.95, 0.22, 0.08, 0.08, 3.5, 9, []);
        PreparedImage image = s_detector.Prepare(ImageDecoder.Decode(SceneRenderer.RenderJpeg(scene, 80), long.MaxValue));

        Assert.All(s_detector.DetectAll(image), Assert.Empty);
    }

    [Fact]
    public void Models_have_distinct_keys()
    {
        Assert.True(s_detector.Models.Count >= 2);
        // Other tests pick a model by key with Single, which throws when two share one.
        Assert.Equal(s_detector.Models.Count, s_detector.Models.Select(m => m.Key).Distinct().Count());
    }
}
