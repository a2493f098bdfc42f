using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>How well measured sides fit the sizes the kit makes, which tells a stud grid read at a fraction of its pitch.</summary>
public sealed class KitSizesTests
{
    private static readonly KitSizes s_sizes = new(TestPhotos.Catalogue.Shapes, 0.12);

    public static TheoryData<string, double, bool> Readings => new()
    {
        // parts on the table (width x length, in studs), the pitch read as a share of the true one, whether
        // the sides fit the kit's sizes clearly better at the true pitch than at the one read
        { "2x4 1x6 2x2 1x8 4x6", 1.0 / 3, true },
        { "1x1 1x2 2x2", 1.0 / 3, true },
        { "2x4 1x6 4x6 1x16", 0.5, true },
        // read at half, small parts still come out a size the kit makes (1x1 as 2x2): nothing to tell
        { "1x1 1x2 2x2 1x4", 0.5, false },
        // read right, a coarser pitch fits no better
        { "2x4 1x6 2x2 1x8", 1, false },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Sides_read_at_a_fraction_of_the_pitch_fit_the_kit_worse_than_at_the_true_pitch(string parts, double share, bool tells)
    {
        const double TruePitch = 30;
        double read = share * TruePitch;
        // Measured a little long, as outlines are.
        (double Long, double Short, double Pitch)[] sides = [.. parts.Split(' ').Select(p => p.Split('x')).Select(p => (1.04 * TruePitch * int.Parse(p[1]), 1.04 * TruePitch * int.Parse(p[0]), read))];

        double atRead = s_sizes.Misfit(sides, 1);
        double atTruth = s_sizes.Misfit(sides, 1 / share);
        Assert.Equal(tells, atTruth < atRead - 1);
    }
}
