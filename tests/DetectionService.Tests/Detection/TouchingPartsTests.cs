using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>Parts laid against each other, in one colour and in several: every region model gives one box per part.</summary>
public sealed class TouchingPartsTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    /// <summary>Two loose parts away from the heap, as in most photos.</summary>
    private static readonly (string Name, double X, double Y, double Angle)[] s_loose =
    [
        ("brick_2x3_dark_red", -13, -9, 10),
        ("plate_2x4_medium_blue", 13, 9, 80),
    ];

    /// <summary>
    /// Heaps as (part, along, across) in pitches from the first part's centre, along its length and
    /// across it, turned as a whole by the angle; a focal length other than zero shows the parts' sides.
    /// </summary>
    public static TheoryData<string, string, double, double, double> Heaps => new()
    {
        { "two colours, a short part against a long one's side", "tile_1x6_medium_blue 0 0; tile_1x1_lime 1 1", 20, 0, 0 },
        { "two colours, end to end", "brick_1x4_red 0 0; brick_1x2_yellow 3 0", 35, 0, 0 },
        { "two colours, side by side, tilted with sides", "brick_2x3_tan 0 0; plate_1x3_green 0 2", 0, 0.3, 1600 },
        { "one colour, side by side", "brick_1x6_white 0 0; brick_1x4_white 0.5 1", 30, 0, 0 },
        { "one colour, end to end", "plate_2x4_blue 0 0; plate_2x3_blue 3.5 0", 90, 0, 0 },
        { "three colours, one against the side and one at the end", "plate_2x4_orange 0 0; plate_1x4_dark_green 0 1.5; tile_1x2_white 3 0", 15, 0, 0 },
        { "three of one colour side by side", "brick_2x4_red 0 0; brick_2x4_red 0 2; brick_2x2_red 1 4", 0, 0, 0 },
        { "three colours side by side, tilted with sides", "brick_1x4_yellow 0 0; plate_2x4_black 0 1.5; brick_1x3_sand_green -0.5 3", 60, 0.25, 1500 },
    };

    [Theory]
    [MemberData(nameof(Heaps))]
    public void A_heap_gives_one_box_per_part(string heap, string parts, double angle, double tilt, double focal)
    {
        Scene scene = TableScenes.Layout(36, tilt, [.. Placed(parts, angle), .. s_loose]) with { Focal = focal, SideShade = 0.6 };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            Assert.True(scene.Parts.Count == found.Count, $"{model.Key}, {heap}: {found.Count} boxes for {scene.Parts.Count} parts");
            foreach (ScenePart truth in scene.Parts.Take(scene.Parts.Count - s_loose.Length))
            {
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                Assert.True(truth.Part.Colour == named.Part.Colour, $"{model.Key}, {heap}: {truth.Part.Name} named {named.Part.Name}");

                // Seen at a slant, a part's side can add a stud to its measured length; that is the
                // measuring's matter, not the split's.
                Assert.True(
                    focal > 0 || (truth.Part.Width, truth.Part.Length) == (named.Part.Width, named.Part.Length),
                    $"{model.Key}, {heap}: {truth.Part.Name} named {named.Part.Name}");
            }
        }
    }

    /// <summary>
    /// Long parts and slopes as (name, angle, tilt, focal length, studs across the photo); at 50 across
    /// the gaps between rows of studs come some 16 pixels apart, and a slope's crease runs right across it.
    /// </summary>
    public static TheoryData<string, double, double, double, double> LongParts => new()
    {
        { "brick_1x8_light_grey", 0, 0, 0, 36 },
        { "tile_1x8_tan", 25, 0, 0, 36 },
        { "plate_1x10_dark_blue", 90, 0, 0, 36 },
        { "brick_1x12_red", 10, 0.3, 1600, 36 },
        { "brick_2x10_medium_blue", 0, 0.3, 1600, 36 },
        { "brick_2x10_magenta", 20, 0, 1600, 50 },
        { "plate_2x8_lime", 70, 0, 0, 50 },
        { "brick_2x6_white", 35, 0.2, 1400, 50 },
        { "slope_2x3_lime", 0, 0.3, 1600, 36 },
        { "slope_2x2_medium_blue", 15, 0.3, 1600, 30 },
    };

    [Theory]
    [MemberData(nameof(LongParts))]
    public void A_single_long_part_is_not_split(string name, double angle, double tilt, double focal, double studsAcross)
    {
        Scene scene = TableScenes.Layout(studsAcross, tilt, [(name, 0, 2, angle), .. s_loose]) with { Focal = focal, SideShade = 0.6 };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            DetectedPart named = TableScenes.BestMatch(scene, scene.Parts[0], found);
            Assert.True(found.Count == 3, $"{model.Key}: {found.Count} boxes for three parts");
            Assert.True(
                focal > 0 || (scene.Parts[0].Part.Width, scene.Parts[0].Part.Length) == (named.Part.Width, named.Part.Length),
                $"{model.Key}: {name} named {named.Part.Name}");
        }
    }

    /// <summary>The heap's parts from "name along across; ...", in stud pitches from the photo's centre.</summary>
    private static IEnumerable<(string Name, double X, double Y, double Angle)> Placed(string parts, double angle)
    {
        double turn = angle * Math.PI / 180;
        foreach (string part in parts.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] fields = part.Split(' ');
            double along = double.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            double across = double.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture);
            yield return (fields[0], along * Math.Cos(turn) - across * Math.Sin(turn), along * Math.Sin(turn) + across * Math.Cos(turn), angle);
        }
    }
}
