/*
 * Generates table scenes with parts of known colour, prepares them as photos and checks the colour
 * the detection code names. Layout places the parts on a grey table and Prepare turns the scene
 * into the image that the models or the shared identifier read. Results are paired with the true
 * parts by overlap, either through the local Overlap or through TableScenes.BestMatch. The tests
 * cover shaded slope faces, tinted light and tables, and a colour lying between two palette
 * entries.
 */
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>Naming a found part's colour on generated photos: its lit top's colour, whatever the shading, light and table.</summary>
public sealed class ColourNamingTests
{
    /// <summary>
    /// One detector serves all the tests here, so its models are built once for the class.
    /// </summary>
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    /// <summary>
    /// Slopes in colours that have a darker palette neighbour (the face, turned from the light, is
    /// about that much darker), turned every way to the light; in stud pitches from the photo's centre.
    /// </summary>
    private static readonly (string Name, double X, double Y, double Angle)[] s_slopes =
    [
        ("slope_2x4_red", -9, -4, 0),
        ("slope_2x3_orange", 0, -4, 90),
        ("slope_2x4_medium_azure", 9, -4, 180),
        ("slope_2x3_tan", -9, 4, 270),
        ("slope_2x4_bright_green", 0, 4, 45),
        ("slope_2x3_light_flesh", 9, 4, 135),
    ];

    /// <summary>
    /// The same slopes are seen at two scales, since the pixels available for telling top from face
    /// shrink as more studs fit across the photo.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(40)]
    public void A_slopes_colour_is_its_studded_tops_not_its_shaded_faces(double studsAcross)
    {
        Scene scene = Layout(studsAcross, s_slopes);
        PreparedImage image = Prepare(scene);

        // Each slope's whole region as the photo's foreground holds it, top and face together.
        List<PixelRegion> regions = MaskOperations.FindRegions(image.Foreground, image.Width, image.Height, 50);
        // The identifier is called directly on the whole region, so the result does not depend on
        // how a detection model would have cut the slope out.
        Assert.All(scene.Parts, truth =>
        {
            (double x0, double y0, double x1, double y1) = scene.Bounds(truth);
            // The true bounds are in scene pixels and the regions in prepared-image pixels, which
            // may differ in size, so the bounds are scaled first: in an image half as wide as the
            // scene, x 400 becomes 200. The region sharing the most area with them is taken as the
            // part's.
            PixelRegion region = regions.MaxBy(r => Overlap(r, x0 * image.Width / scene.Width, y0 * image.Height / scene.Height, x1 * image.Width / scene.Width, y1 * image.Height / scene.Height))!;
            (double longSide, double shortSide) = RegionGeometry.FromMoments(region, image.Width);
            Identification named = s_detector.Identifier.Identify(image, region, longSide, shortSide);
            // Colour alone is compared; a wrong size or kind does not fail this test.
            Assert.True(truth.Part.Colour == named.Part.Colour, $"at {studsAcross} across: {truth.Part.Name} named {named.Part.Name}");
        });
    }

    /// <summary>Pale and neutral parts, whose names a light's cast moves first.</summary>
    private static readonly (string Name, double X, double Y, double Angle)[] s_paleParts =
    [
        ("brick_2x4_white", -9, -4, 0),
        ("plate_2x4_light_grey", 0, -4, 90),
        ("brick_2x3_sand_green", 9, -4, 30),
        ("plate_2x6_sky_blue", -9, 4, 0),
        ("brick_2x2_lavender", 0, 4, 45),
        ("plate_2x4_dark_tan", 9, 4, 120),
        ("brick_2x4_medium_blue", 0, 0, 0),
    ];

    /// <summary>
    /// Each row gives the light's name for failure messages, the table's red, green and blue, then
    /// the light's factors on red and blue.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, double, double> Lights => new()
    {
        { "warm lamp over a grey table", 206, 204, 198, 1.3, 0.72 },
        { "warm lamp over a wooden table", 214, 200, 174, 1.25, 0.75 },
        { "overcast daylight over a wooden table", 214, 200, 174, 0.85, 1.15 },
        { "neutral light over a wooden table", 208, 190, 162, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void Parts_are_named_in_their_own_colour_whatever_the_lights_and_the_tables_tint(string light, byte r, byte g, byte b, double red, double blue)
    {
        // Green is held at 1, so the two factors describe the tint relative to it: 1.3 and 0.72
        // push a grey towards orange. The surface set here replaces the one Layout chose.
        Scene scene = Layout(30, s_paleParts) with { Surface = new SKColor(r, g, b), Cast = (red, 1, blue) };
        PreparedImage image = Prepare(scene);

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            Assert.All(scene.Parts, truth =>
            {
                // The match goes by place, so a part given the wrong colour is still paired with
                // its truth and reported by name.
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                Assert.True(truth.Part.Colour == named.Part.Colour, $"{model.Key}, {light}: {truth.Part.Name} named {named.Part.Name}");
            });
        }
    }

    [Theory]
    [InlineData("red", "dark red")]
    [InlineData("tan", "dark tan")]
    [InlineData("medium blue", "sand blue")]
    public void A_part_of_a_colour_half_way_between_two_entries_is_found_and_named_with_a_lower_confidence(string first, string second)
    {
        CatalogueColour a = TestPhotos.Catalogue.FindColour(first)!;
        CatalogueColour b = TestPhotos.Catalogue.FindColour(second)!;
        PartShape shape = TestPhotos.Catalogue.Find($"brick_2x4_{a.Key}")!.Shape;
        // The palette has no such entry, so the classifier must pick a neighbour. The midpoint is
        // taken per sRGB channel.
        var between = new CatalogueColour("between", Half(a.R, b.R), Half(a.G, b.G), Half(a.B, b.B));
        // This part exists only in the scene. The detector was built from the unchanged catalogue
        // and cannot name it.
        var odd = new CataloguePart("brick_2x4_between", 0, shape, between, "Brick 2 x 4");
        // The first part has the exact first colour and the same shape as the odd one, which gives
        // a confidence to compare with under the same light and scale.
        Scene scene = Layout(30, [($"brick_2x4_{a.Key}", -7, -3, 0), ("plate_2x6_white", 0, 3, 0), ("brick_2x2_yellow", 7, 3, 0)]);
        // Added last, so it is Parts[3] below. Layout takes catalogue names and cannot place it,
        // hence the conversion from studs to scene pixels by hand: 7 pitches right of the centre
        // and 3 up, mirroring the first part.
        scene = scene with { Parts = [.. scene.Parts, new ScenePart(odd, scene.Width / 2.0 + 7 * scene.StudPitch, scene.Height / 2.0 - 3 * scene.StudPitch, 0)] };
        PreparedImage image = Prepare(scene);

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            DetectedPart exact = TableScenes.BestMatch(scene, scene.Parts[0], found);
            DetectedPart middle = TableScenes.BestMatch(scene, scene.Parts[3], found);
            Assert.Equal(a, exact.Part.Colour);
            // Either neighbour is a fair answer for a colour in the middle; what matters is that
            // the doubt shows in the confidence.
            Assert.Contains(middle.Part.Colour, new[] { a, b });
            // The limit is relative to the exact part: if that scores 0.9, the middle one must
            // stay under 0.72.
            Assert.True(middle.Confidence < 0.8 * exact.Confidence, $"{model.Key}: {middle.Confidence} against {exact.Confidence}");
        }
    }

    /// <summary>
    /// The bytes are added as int, so 255 and 255 give 510 and then 255 without overflow. An odd
    /// sum rounds down: 10 and 13 give 11.
    /// </summary>
    private static byte Half(byte x, byte y) => (byte)((x + y) / 2);

    /// <summary>The parts on the shared light table, a little greyer than its default, seen straight down.</summary>
    private static Scene Layout(double studsAcross, (string Name, double X, double Y, double Angle)[] parts) =>
        TableScenes.Layout(studsAcross, 0, parts) with { Surface = new SKColor(206, 204, 198) };

    private static PreparedImage Prepare(Scene scene) => TableScenes.Prepare(s_detector, scene);

    /// <summary>
    /// Area in pixels shared by a region's bounding box and a given box, or 0 when they are apart.
    /// </summary>
    private static double Overlap(PixelRegion region, double x0, double y0, double x1, double y1)
    {
        // MaxX is the last pixel inside the region, hence the + 1: a region from 10 to 19 and a
        // box from 15 to 30 share 20 - 15 = 5. Clamping at 0 keeps two negative sides from
        // multiplying into a positive area.
        double ix = Math.Max(0, Math.Min(region.MaxX + 1, x1) - Math.Max(region.MinX, x0));
        double iy = Math.Max(0, Math.Min(region.MaxY + 1, y1) - Math.Max(region.MinY, y0));
        return ix * iy;
    }
}
