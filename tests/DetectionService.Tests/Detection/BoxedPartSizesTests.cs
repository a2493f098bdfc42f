using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>
/// Parts' sides on evaluation photos where they once came out a stud long. The rectangle enclosing an
/// outline takes in every stud standing out over the top's edge, every pixel of blur and any bump of a
/// neighbour's outline; a colour mask takes in the pixels its part shares with the table along the
/// outline. Both read parts long; the outline's filled area measured by its spread, and the mixed rim
/// taken off, do not.
/// </summary>
public sealed class BoxedPartSizesTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    private static readonly Lazy<IReadOnlyList<Scene>> s_scenes = new(() => EvaluationSet.Scenes(TestPhotos.Catalogue, 184));

    /// <summary>
    /// A model and a tilted evaluation photo (by index) where it named boxed parts a stud too long or too
    /// wide: for the edge model a far view (about 98 studs across, 2 x 3 bricks), a middle one (34: a 1 x 3
    /// slope and a 1 x 2 tile) and a close one (25: 1 x 2 and 1 x 3 slopes), each read by the enclosing
    /// rectangle; for the colour mask's parts, named by the colour model and the learned model's boxes
    /// alike, two photos whose parts' mixed rims made them long.
    /// </summary>
    public static TheoryData<string, int> Photos => new()
    {
        { "edge-contour", 51 },
        { "edge-contour", 170 },
        { "edge-contour", 183 },
        { "colour-segmentation", 44 },
        { "colour-segmentation", 149 },
        { "learned-detector", 44 },
        { "learned-detector", 149 },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void Every_boxed_part_is_named_its_stud_size(string model, int photo)
    {
        Scene scene = s_scenes.Value[photo];
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        IReadOnlyList<DetectedPart> found = s_detector.Models.Single(m => m.Key == model).Detect(image);
        string[] wrong = [.. scene.Parts
            .Select(truth => (truth, match: TableScenes.Nearest(scene, truth, found)))
            .Where(p => p.match.Iou >= 0.5)
            .Where(p => (p.truth.Part.Width, p.truth.Part.Length) != (p.match.Best!.Part.Width, p.match.Best.Part.Length))
            .Select(p => $"{p.truth.Part.Name} named {p.match.Best!.Part.Name}")];

        Assert.True(wrong.Length == 0, string.Join("; ", wrong));
    }
}
