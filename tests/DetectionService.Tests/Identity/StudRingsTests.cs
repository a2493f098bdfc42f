/*
 * Lays four studded parts out in an untilted view at three scales, prepares the image with the
 * shared detector, and compares the support that StudRings gives to three candidate pitches.
 */
using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>The studs' rings tell the true pitch from half and twice it.</summary>
public sealed class StudRingsTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    [Theory]
    [InlineData(20)]
    [InlineData(40)]
    [InlineData(80)]
    public void Rim_votes_meet_a_pitch_apart_at_the_true_pitch_and_not_at_half_or_twice_it(double studsAcross)
    {
        Scene scene = TableScenes.Layout(studsAcross, 0,
        [
            ("brick_2x4_orange", -6, -3, 20),
            ("plate_2x6_medium_blue", 2, -4, 0),
            ("brick_2x2_reddish_brown", 7, 3, 0),
            ("plate_4x6_sand_green", -1, 3, 10),
        ]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);
        // With no tilt one pitch holds across the whole image, so its width in prepared pixels
        // over the studs it spans gives the true pitch.
        double pitch = image.Width / studsAcross;

        // The order matters: the checks read index 0 as the true pitch, 1 as half and 2 as twice.
        double[] support = StudRings.Support(image, image.ForegroundRegions, 2, [pitch, pitch / 2, 2 * pitch]);

        Assert.True(support[0] > 0.3, $"support at the pitch {support[0]:F3}");
        Assert.True(support[0] > support[1] && support[0] > support[2], $"support at the pitch, half, twice: {string.Join(", ", support.Select(s => s.ToString("F3")))}");
    }
}
