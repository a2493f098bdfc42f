using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>A photo's measured pitch set right by a coarse estimate where it was read at a multiple of the true one.</summary>
public sealed class PhotoScaleTests
{
    public static TheoryData<double, double, double> Estimates => new()
    {
        // measured, coarse estimate, pitch kept
        { 10, 21, 20 },
        { 10, 17, 20 },
        { 10, 33, 30 },
        { 30, 14, 15 },
        { 30, 9, 10 },
        { 10, 38, 40 },
        { 40, 11, 10 },
        { 20, 26, 20 },
        { 20, 14, 20 },
        { 20, 0, 20 },
    };

    [Theory]
    [MemberData(nameof(Estimates))]
    public void A_coarse_estimate_picks_the_multiple_of_the_measured_pitch_only_when_far_off(double measured, double coarse, double expected)
    {
        var scale = new PhotoScale(measured, PitchSource.Studs, 800, 600, bx: 0.2 * measured);

        PhotoScale kept = scale.AtMultipleNearest(coarse);

        Assert.Equal(expected, kept.Pitch, 6);
        Assert.Equal(PitchSource.Studs, kept.Source);
        // The trend across a tilted photo is scaled with it, so every spot keeps its share of the pitch.
        Assert.Equal(scale.PitchAt(800, 300) / measured, kept.PitchAt(800, 300) / expected, 6);
    }
}
