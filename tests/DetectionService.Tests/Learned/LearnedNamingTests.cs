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
        LearnedBox box = BoxRound(scene, scene.Parts[1], 1, 4, 1);

        var joined = s_detector.Value.Identifier.Identify(image, box.XMin, box.YMin, box.XMax, box.YMax);
        var named = Model.NameBox(image, box, image.Scale);

        Assert.NotEqual((4, 1), (joined!.Part.Length, joined.Part.Width));
        Assert.Equal((4, 1), (named.Part.Length, named.Part.Width));
        Assert.Equal("red", named.Part.Colour.Name);
    }

    [Fact]
    public void A_box_round_part_of_a_joined_pair_is_named_by_the_reading_that_fits_a_kit_size()
    {
        // A red 1 x 4 and a red 1 x 3 brick end to end, their studs in step: the split gives one region
        // seven studs long, a length the kit does not make. The box round the shorter one overlaps
        // that region just under half: the region names it wrong, the head's sides at its centre right.
        Scene scene = TableScenes.Layout(30, 0, [("brick_1x4_red", -2, 0, 0), ("brick_1x3_red", 1.5, 0, 0)]);
        PreparedImage image = TableScenes.Prepare(s_detector.Value, scene);
        LearnedBox box = BoxRound(scene, scene.Parts[1], 1.05, 3, 1);

        var joined = s_detector.Value.Identifier.IdentifyPhotoPart(image, box.XMin, box.YMin, box.XMax, box.YMax, image.Scale, 0.4);
        var named = Model.NameBox(image, box, image.Scale);

        Assert.NotEqual((3, 1), (joined!.Part.Length, joined.Part.Width));
        Assert.Equal((3, 1), (named.Part.Length, named.Part.Width));
        Assert.Equal("red", named.Part.Colour.Name);
    }

    private static LearnedDetectorModel Model => (LearnedDetectorModel)s_detector.Value.Models[0];

    /// <summary>The box the head would give a part: its true box grown by <paramref name="grow"/> about its centre, with the part's true sides.</summary>
    private static LearnedBox BoxRound(Scene scene, ScenePart part, double grow, int lengthStuds, int widthStuds)
    {
        (double x0, double y0, double x1, double y1) = scene.Bounds(part);
        double cx = (x0 + x1) / 2;
        double cy = (y0 + y1) / 2;
        double halfWidth = (x1 - x0) / 2 * grow;
        double halfHeight = (y1 - y0) / 2 * grow;
        double longSide = Math.Max(scene.Width, scene.Height);
        return new LearnedBox(
            0.8,
            (cx - halfWidth) / scene.Width,
            (cy - halfHeight) / scene.Height,
            (cx + halfWidth) / scene.Width,
            (cy + halfHeight) / scene.Height,
            lengthStuds * scene.StudPitch / longSide,
            widthStuds * scene.StudPitch / longSide);
    }
}
