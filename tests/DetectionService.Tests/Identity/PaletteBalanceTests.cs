/*
 * Tints known palette colours with a chosen light, asks PaletteBalance for the cast and checks
 * that applying its result brings a grey back to neutral. The samples are made directly from
 * catalogue colours, so no photo or detector takes part. The fit is run both in turn and side by
 * side, and the two must agree exactly.
 */
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>The light's cast told from parts of the kit's colours seen under it.</summary>
public sealed class PaletteBalanceTests
{
    private static readonly PaletteBalance s_balance = new(TestPhotos.Catalogue.Colours);

    /// <summary>Parts of some of the kit's colours (by name) and the light's red and blue shift on them.</summary>
    public static TheoryData<string, double, double> Lights => new()
    {
        { "red, blue, yellow, white, black, green", 0, 0 },
        { "red, blue, yellow, white, black, green", 0.2, -0.15 },
        { "blue, green, dark grey, light grey", -0.18, 0.12 },
        { "orange, sand blue, tan, dark green, lime", 0.1, 0.15 },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_cast_found_takes_the_light_back_out_the_same_side_by_side(string colours, double redShift, double blueShift)
    {
        ColourCast light = ColourCast.FromShifts(redShift, blueShift);
        List<TopColourSample> tops = [.. colours.Split(", ").Select(name =>
        {
            // Single throws if a name is missing from the palette or occurs twice, so a mistyped
            // row fails at once.
            CatalogueColour colour = TestPhotos.Catalogue.Colours.Single(c => c.Name == name);
            (double r, double g, double b) = light.Apply((colour.R, colour.G, colour.B));
            return new TopColourSample(r, g, b, ColourChannels.None, 1);
        })];

        ColourCast inTurn = s_balance.Fit(tops);
        ColourCast sideBySide = s_balance.Fit(tops, sideBySide: true);

        // Exact equality, not a tolerance: running side by side may not change the result.
        Assert.Equal(inTurn, sideBySide);
        (double r, double g, double b) = inTurn.Apply(light.Apply((100, 100, 100)));
        // Ratios to green are tested, so overall brightness cancels out. The limit of 0.06 in
        // logarithms is about 6 percent: 106 against 100 gives 0.058 and passes, 107 gives 0.068
        // and fails.
        Assert.True(Math.Abs(Math.Log(r / g)) < 0.06 && Math.Abs(Math.Log(b / g)) < 0.06, $"{colours}: a grey under the light comes back as ({r:F1}, {g:F1}, {b:F1})");
    }

    [Fact]
    public void Without_parts_the_cast_is_none()
    {
        // An empty list must give exactly no cast rather than an error or a division by zero.
        Assert.Equal(ColourCast.None, s_balance.Fit([], sideBySide: true));
    }
}
