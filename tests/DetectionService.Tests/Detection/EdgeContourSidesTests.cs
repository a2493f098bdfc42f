using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>
/// The edge model's sides: the rectangle enclosing an outline takes in every stud that stands out over
/// the top's edge, every pixel of blur and any bump of a neighbour's outline, so it reads parts long;
/// the outline's filled area measured by its spread does not.
/// </summary>
public sealed class EdgeContourSidesTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    private static readonly Lazy<IReadOnlyList<Scene>> s_scenes = new(() => EvaluationSet.Scenes(TestPhotos.Catalogue, 184));

    /// <summary>
    /// Tilted evaluation photos (by index) where the enclosing rectangle named boxed parts a stud too
    /// long or too wide: a far view (about 98 studs across, 2 x 3 bricks), a middle one (34: a 1 x 3 slope
    /// and a 1 x 2 tile) and a close one (25: 1 x 2 and 1 x 3 slopes).
    /// </summary>
    [Theory]
    [InlineData(51)]
    [InlineData(170)]
    [InlineData(183)]
    public void Every_boxed_part_is_named_its_stud_size(int photo)
    {
        Scene scene = s_scenes.Value[photo];
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        IReadOnlyList<DetectedPart> found = s_detector.Models.Single(m => m.Key == "edge-contour").Detect(image);
        string[] wrong = [.. scene.Parts
            .Select(truth => (truth, match: TableScenes.Nearest(scene, truth, found)))
            .Where(p => p.match.Iou >= 0.5)
            .Where(p => (p.truth.Part.Width, p.truth.Part.Length) != (p.match.Best!.Part.Width, p.match.Best.Part.Length))
            .Select(p => $"{p.truth.Part.Name} named {p.match.Best!.Part.Name}")];

        Assert.True(wrong.Length == 0, string.Join("; ", wrong));
    }
}
