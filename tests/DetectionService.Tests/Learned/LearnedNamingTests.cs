using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Learned;

/// <summary>How the learned detector names a box where the photo's split of a heap does not give the part it boxed.</summary>
public sealed class LearnedNamingTests
{
    private static readonly Lazy<PartDetector> s_detector = new(() => new PartDetector(TestPhotos.Catalogue));

    [Fact]
    public void A_box_round_one_of_a_row_the_split_joins_is_named_at_its_own_size()
    {
        // Three red 1 x 4 bricks end to end, their studs in step: the photo's split does not give the
        // middle one on its own, and what it gives round it (named here as the other models would)
        // fits the box round it loosely and is the wrong size.
        Scene scene = TableScenes.Layout(30, 0, [("brick_1x4_red", -4, 0, 0), ("brick_1x4_red", 0, 0, 0), ("brick_1x4_red", 4, 0, 0)]);
        PreparedImage image = TableScenes.Prepare(s_detector.Value, scene);
        var model = (LearnedDetectorModel)s_detector.Value.Models[0];
        (double x0, double y0, double x1, double y1) = scene.Bounds(scene.Parts[1]);
        double longSide = Math.Max(scene.Width, scene.Height);
        var box = new LearnedBox(0.8, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height, 4 * scene.StudPitch / longSide, scene.StudPitch / longSide);

        var joined = s_detector.Value.Identifier.Identify(image, box.XMin, box.YMin, box.XMax, box.YMax);
        var named = model.NameBox(image, box, image.Scale);

        Assert.NotEqual((4, 1), (joined!.Part.Length, joined.Part.Width));
        Assert.Equal((4, 1), (named.Part.Length, named.Part.Width));
        Assert.Equal("red", named.Part.Colour.Name);
    }
}
