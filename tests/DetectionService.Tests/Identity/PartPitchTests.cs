using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>The pitch at a part: its own stud grid and the photo's pitch, each counted as far as it can be trusted.</summary>
public sealed class PartPitchTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    /// <summary>
    /// A view almost straight down (evaluation photo 230, 48 studs across, one pitch everywhere) of parts
    /// from 1 x 1 to 10 x 4. The 2 x 1's and the 3 x 2's grids span two or three periods and read them
    /// a few per cent short: taken outright, as before, they named those parts 3 x 1 and 4 x 2.
    /// </summary>
    private static readonly Lazy<(Scene Scene, PreparedImage Image)> s_straightDown = new(() =>
    {
        Scene scene = EvaluationSet.Scenes(TestPhotos.Catalogue, 231)[230];
        return (scene, TableScenes.Prepare(s_detector, scene));
    });

    public static TheoryData<int> StraightDownParts => new() { 0, 1, 2, 3, 5, 8, 10, 12, 13 };

    [Theory]
    [MemberData(nameof(StraightDownParts))]
    public void Each_part_of_a_straight_down_view_is_named_its_size_whatever_its_length(int index)
    {
        (Scene scene, PreparedImage image) = s_straightDown.Value;
        ScenePart truth = scene.Parts[index];
        (double x0, double y0, double x1, double y1) = scene.Bounds(truth);

        Identification? named = s_detector.Identifier.Identify(image, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height);

        Assert.NotNull(named);
        Assert.Equal((truth.Part.Length, truth.Part.Width), (named.Part.Length, named.Part.Width));
    }

    public static TheoryData<double, double, double, double, double, double, double> Readings => new()
    {
        // grid along, grid across, long side, short side (pixels; the photo's pitch is 20), photo's error (log), pitch along, pitch across
        { 22, 0, 44, 20, 0.015, 20.2, 20.2 },   // two periods against a photo that fits its parts closely: the photo's pitch
        { 22, 0, 220, 20, 0.1, 22.0, 22.0 },    // ten periods against a photo that fits its parts loosely: the grid's, both ways
        { 22, 18, 220, 36, 0.015, 21.4, 19.8 }, // ten periods along, two across: each way as far as it is sharp
        { 26, 0, 260, 20, 0.015, 20.0, 20.0 },  // 30 % off a photo that fits its parts closely: noise, not the grid
        { 26, 0, 260, 20, 0.1, 25.9, 25.9 },    // 30 % off a photo that fits its parts loosely: the grid
        { 30, 0, 300, 20, 0.1, 20.0, 20.0 },    // half as long again: a harmonic, however loosely the photo fits
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_grid_counts_by_the_periods_it_spans_and_the_photo_by_how_well_it_fits(
        double along, double across, double longSide, double shortSide, double photoError, double expectedAlong, double expectedAcross)
    {
        var scale = new PhotoScale(20, PitchSource.Studs, 800, 600);
        var measured = new PartMeasurement(longSide, shortSide, 400, 300, 128, 128, 128, 0.2, 1, 1, new StudGridReading(along, across, 0.8), null);

        (double pitchAlong, double pitchAcross) = PartPitch.Of(measured, scale, photoError);

        Assert.InRange(pitchAlong, expectedAlong - 0.1, expectedAlong + 0.1);
        Assert.InRange(pitchAcross, expectedAcross - 0.1, expectedAcross + 0.1);
    }
}
