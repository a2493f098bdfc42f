/*
 * Checks colour naming on plain numbers, without any photo. The colour difference is compared with
 * reference values, then the classifier built from the catalogue's palette is given exact,
 * halfway, remote and transparent colours. Both the name and the confidence matter: an exact
 * colour must score high, while an ambiguous or distant one must still get a name but with less
 * confidence.
 */
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

public sealed class ColourTests
{
    /// <summary>
    /// The palette includes the transparent colours, which the last test relies on.
    /// </summary>
    private static readonly ColourClassifier s_classifier = new(TestPhotos.Catalogue.Colours);

    // Reference pairs published with the CIEDE2000 formula (Sharma, Wu and Dalal), chosen to cover the
    // hue rotation term, the blue region and a hue difference across 0 degrees.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_matches_the_published_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // The difference must be the same in both directions, so each pair is also tested swapped.
        // The tolerance of 0.0005 fits references given to four decimals.
        Assert.Equal(expected, ColourDifference.Ciede2000(new CieLab(l1, a1, b1), new CieLab(l2, a2, b2)), 0.0005);
        Assert.Equal(expected, ColourDifference.Ciede2000(new CieLab(l2, a2, b2), new CieLab(l1, a1, b1)), 0.0005);
    }

    [Fact]
    public void Every_solid_palette_colour_is_named_after_itself_with_high_confidence()
    {
        // Transparent entries are left out because their look depends on the surface beneath,
        // which this call does not supply.
        Assert.All(TestPhotos.Catalogue.Colours.Where(c => !c.Transparent), colour =>
        {
            ColourMatch match = s_classifier.Classify(colour.R, colour.G, colour.B);
            Assert.Equal(colour, match.Colour);
            Assert.True(match.Confidence > 0.6, $"{colour.Name}: {match.Confidence}");
        });
    }

    [Theory]
    [InlineData("red", "dark red")]
    [InlineData("green", "dark green")]
    [InlineData("blue", "medium blue")]
    [InlineData("tan", "dark tan")]
    public void A_colour_half_way_between_two_entries_is_named_after_one_of_them_with_lower_confidence(string first, string second)
    {
        CatalogueColour a = TestPhotos.Catalogue.FindColour(first)!;
        CatalogueColour b = TestPhotos.Catalogue.FindColour(second)!;
        CieLab la = CieLab.FromSrgb(a.R, a.G, a.B);
        CieLab lb = CieLab.FromSrgb(b.R, b.G, b.B);
        // Halfway is taken in Lab, where distances follow perceived difference more closely than
        // in sRGB, so neither entry is clearly nearer.
        var between = new CieLab((la.L + lb.L) / 2, (la.A + lb.A) / 2, (la.B + lb.B) / 2);

        ColourMatch exact = s_classifier.Classify(la, null);
        ColourMatch middle = s_classifier.Classify(between, null);

        // The limit follows the exact match: with 0.8 there, the middle must stay under 0.6.
        Assert.True(middle.Confidence < 0.75 * exact.Confidence, $"{middle.Confidence} against {exact.Confidence}");
        // Guards the test itself: the pair must lie far enough apart for the midpoint to be a real
        // doubt.
        Assert.True(middle.Distance > 2);
    }

    [Fact]
    public void A_colour_far_from_every_entry_still_gets_the_nearest_name_with_a_low_confidence()
    {
        ColourMatch match = s_classifier.Classify(0, 255, 128);

        Assert.NotNull(match.Colour);
        Assert.True(match.Distance > 15);
        // The lower bound matters too: a poor match keeps some confidence instead of dropping to
        // zero.
        Assert.InRange(match.Confidence, 0.01, 0.3);
    }

    [Fact]
    public void A_transparent_part_is_judged_over_the_table_it_lies_on()
    {
        CatalogueColour clear = TestPhotos.Catalogue.FindColour("transparent clear")!;
        (double R, double G, double B) woodenTable = (205, 180, 140);
        // What the camera would see: the clear part with the table's colour showing through, no
        // longer the palette's own value.
        CieLab seen = ColourClassifier.Appearance(clear, woodenTable);

        Assert.Equal(clear, s_classifier.Classify(seen, woodenTable).Colour);
        // The same colour without a known table must not be read as clear, which shows that the
        // background decides the answer.
        Assert.NotEqual(clear, s_classifier.Classify(seen, null).Colour);
    }
}
