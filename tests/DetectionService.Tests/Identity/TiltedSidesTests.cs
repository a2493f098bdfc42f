using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>
/// Naming parts whose sides show beside their tops: seen off the camera's axis a brick's top is shifted
/// away from the point under the camera by up to a pitch, and the side between top and table must not
/// be counted into the part's length; seen straight down from far away no side shows, and none may be taken off.
/// </summary>
public sealed class TiltedSidesTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    /// <summary>Bricks and plates along the far edge, where the sides show widest, dark ones, and a few nearer the middle.</summary>
    private static readonly (string Name, double X, double Y, double Angle)[] s_layout =
    [
        ("brick_1x2_yellow", -10, -8, 0),
        ("brick_2x2_red", -4, -8, 0),
        ("plate_2x2_blue", 2, -8, 0),
        ("brick_1x4_blue", 8, -8, 0),
        ("brick_2x2_dark_brown", -10, -4, 0),
        ("brick_1x4_dark_red", 4, -4, 0),
        ("brick_2x2_orange", -8, 0, 30),
        ("plate_1x4_green", -1, 1, 0),
        ("brick_1x2_lime", 6, 1, 90),
    ];

    /// <summary>
    /// Studs across, the camera's tilt, its focal length (0: seen from far above, no sides) and how
    /// bright the sides are against the tops (a light side lies close to the top's own shading).
    /// </summary>
    public static TheoryData<double, double, double, double> Views => new()
    {
        { 30, 0.35, 1600, 0.8 },
        { 30, 0.35, 1600, 0.65 },
        { 24, 0.25, 1600, 0.65 },
        { 30, 0, 1300, 0.8 },
        { 30, 0, 0, 0.65 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_part_is_named_at_its_stud_size_where_its_sides_show_and_where_none_do(double studsAcross, double tilt, double focal, double sideShade)
    {
        Scene scene = TableScenes.Layout(studsAcross, tilt, s_layout) with { Focal = focal, SideShade = sideShade };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        // Named in the box round it, as every model names what it boxed.
        var wrong = new List<string>();
        foreach (ScenePart truth in scene.Parts)
        {
            (double x0, double y0, double x1, double y1) = scene.Bounds(truth);
            Identification? named = s_detector.Identifier.Identify(image, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height);
            if (named is null || (truth.Part.Width, truth.Part.Length) != (named.Part.Width, named.Part.Length))
            {
                wrong.Add($"{truth.Part.Name} named {named?.Part.Name} ({named?.LongStuds:F2} x {named?.ShortStuds:F2} studs)");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
