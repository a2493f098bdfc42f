/*
 * Checks that parts on generated photos get the right size, colour and kind. Most tests lay out a
 * scene in stud pitches, prepare it with the shared detector, run the models and use BestMatch to
 * pair results with the true parts; a few pass a box straight to the shared identifier, and one
 * draws its own picture. Preparing comes first because it measures the stud pitch that sizes are
 * read from. The cases cover scale, tilt, parts cut by the edge, shadows, touching parts and
 * visible sides.
 */
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>Naming parts on generated photos: size from the pitch measured on the photo, colour from the palette, touching parts apart.</summary>
public sealed class PartIdentityTests
{
    /// <summary>
    /// Shared by the tests in this class, so the models are built once.
    /// </summary>
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    // Exact counts hold for the region models, which report only what they named; the learned detector
    // reports ranked boxes for callers to filter and has its own tests (Learned/).

    /// <summary>Parts of several kinds, sizes and colours, laid out in a row with room between them, in stud pitches from the photo's centre.</summary>
    private static readonly (string Name, double X, double Y, double Angle)[] s_layout =
    [
        ("brick_2x4_orange", -6, -3, 20),
        ("plate_1x6_medium_blue", 1, -4, 0),
        ("tile_2x2_tan", 7, -3, 45),
        ("brick_1x2_lime", -6, 3, 90),
        ("plate_4x6_sand_green", 0, 3, 10),
        ("brick_2x2_reddish_brown", 7, 3, 0),
    ];

    /// <summary>
    /// Studs across the photo, then the camera's tilt. From 20 to 80 studs a part's stud shrinks to
    /// a quarter of its size in pixels.
    /// </summary>
    public static TheoryData<double, double> Scales => new()
    {
        { 20, 0 },
        { 40, 0 },
        { 80, 0 },
        { 40, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Every_model_names_each_parts_stud_size_and_colour_at_any_scale(double studsAcross, double tilt)
    {
        Scene scene = TableScenes.Layout(studsAcross, tilt, s_layout);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        // The pitch must have been read from studs, so a value that is right by some other route
        // does not pass.
        Assert.Equal(PitchSource.Studs, image.Scale.Source);
        // Within 7 percent: for 40 studs across, between 37.2 and 42.8. The pitch is checked
        // before the names because a wrong one would spoil every size.
        Assert.InRange(image.Scale.StudsAcross, 0.93 * studsAcross, 1.07 * studsAcross);
        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            // The loop below visits true parts and would not notice extra detections, so the count
            // is checked separately.
            Assert.Equal(scene.Parts.Count, found.Count);
            foreach (ScenePart truth in scene.Parts)
            {
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                string seen = $"{model.Key} at {studsAcross} studs across: {truth.Part.Name} named {named.Part.Name}";
                Assert.True((truth.Part.Width, truth.Part.Length) == (named.Part.Width, named.Part.Length), seen);
                Assert.True(truth.Part.Colour == named.Part.Colour, seen);
                // Studs tell a tile from a plate of the same footprint, as with the tan tile in
                // this layout.
                Assert.True(truth.Part.HasStuds == named.Part.HasStuds, seen);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_learned_models_boxes_are_named_each_parts_stud_size_at_any_scale(double studsAcross, double tilt)
    {
        Scene scene = TableScenes.Layout(studsAcross, tilt, s_layout);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        // The learned model is picked by its place in the list, so this test depends on the order
        // of Models. Neither its count nor its colours are checked here.
        IReadOnlyList<DetectedPart> found = s_detector.Models[0].Detect(image);
        foreach (ScenePart truth in scene.Parts)
        {
            DetectedPart named = TableScenes.BestMatch(scene, truth, found);
            Assert.True((truth.Part.Width, truth.Part.Length) == (named.Part.Width, named.Part.Length), $"at {studsAcross} studs across: {truth.Part.Name} named {named.Part.Name}");
        }
    }

    [Theory]
    [InlineData(20, 0)]
    [InlineData(40, 0)]
    [InlineData(40, 0.3)]
    public void A_part_cut_by_the_photos_edge_leaves_the_pitch_and_the_other_parts_names_alone(double studsAcross, double tilt)
    {
        // A long plate across the right edge shows a stud grid cut short at the edge.
        double edge = studsAcross / 2;
        // The plate is ten studs long with its centre one stud inside the edge, so it reaches from
        // 6 studs inside to 4 outside: at 40 across, from 14 to 24 with the edge at 20.
        Scene scene = TableScenes.Layout(studsAcross, tilt, [.. s_layout, ("plate_2x10_white", edge - 1, -6.5, 0)]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        Assert.InRange(image.Scale.StudsAcross, 0.93 * studsAcross, 1.07 * studsAcross);
        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            // The cut plate was appended last, so taking the layout's length leaves it out. Its
            // own name is not tested, since its full length cannot be seen.
            foreach (ScenePart truth in scene.Parts.Take(s_layout.Length))
            {
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                Assert.True((truth.Part.Width, truth.Part.Length) == (named.Part.Width, named.Part.Length), $"{model.Key}: {truth.Part.Name} named {named.Part.Name}");
            }
        }
    }

    /// <summary>Small parts seen close up: few studs each, every stud large enough to show its rim, highlight and shadow apart.</summary>
    private static readonly (string Name, double X, double Y, double Angle)[] s_closeUp =
    [
        ("brick_1x3_lavender", -4.4, -1.5, 50),
        ("brick_1x2_sky_blue", 2.4, 2.1, 0),
        ("brick_1x2_magenta", 5.7, -1.4, 82),
        ("plate_1x2_white", 5.3, 4.8, 0),
        ("plate_1x1_coral", -1.5, 3.6, 0),
        ("brick_2x2_dark_tan", -1, -3.5, 30),
        ("round_brick_1x1_sand_green", -4.2, 4.2, 0),
        ("round_brick_1x1_medium_azure", 1.5, 5.2, 0),
    ];

    [Theory]
    [InlineData(16)]
    [InlineData(20)]
    public void A_close_up_of_small_parts_is_read_at_the_studs_pitch_not_a_fraction_of_it(double studsAcross)
    {
        Scene scene = TableScenes.Layout(studsAcross, 0.05, s_closeUp) with { Focal = 2000, SideShade = 0.7, BlurSigma = 0.9 };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        // A pitch read at half its true size would double the studs across, 32 instead of 16, far
        // outside this range.
        Assert.InRange(image.Scale.StudsAcross, 0.93 * studsAcross, 1.07 * studsAcross);
        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            foreach (ScenePart truth in scene.Parts)
            {
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                Assert.True((truth.Part.Width, truth.Part.Length) == (named.Part.Width, named.Part.Length), $"{model.Key}: {truth.Part.Name} named {named.Part.Name}");
            }
        }
    }

    /// <summary>
    /// The last row is the hardest for contrast and has no studs: a dark grey tile on the darker of
    /// the two tables.
    /// </summary>
    [Theory]
    [InlineData("brick_2x4_dark_grey", 232, 232, 228)]
    [InlineData("plate_2x3_light_grey", 232, 232, 228)]
    [InlineData("tile_2x2_dark_grey", 206, 204, 198)]
    public void A_grey_part_on_a_light_table_is_found_and_named_not_taken_for_a_shadow(string name, byte r, byte g, byte b)
    {
        // The grey part comes first so that it is Parts[0] below. The red and yellow parts are
        // studded and give the pitch even when the grey one is a tile.
        Scene scene = TableScenes.Layout(36, 0, [(name, 0, 0, 25), ("brick_2x2_red", -8, -4, 0), ("plate_1x4_yellow", 8, 4, 0)]) with { Surface = new SKColor(r, g, b), ShadowAlpha = 130 };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);
        CataloguePart expected = TestPhotos.Catalogue.Find(name)!;

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            DetectedPart named = TableScenes.BestMatch(scene, scene.Parts[0], found);
            Assert.Equal((expected.Width, expected.Length, expected.Colour), (named.Part.Width, named.Part.Length, named.Part.Colour));
            // A shadow reported as a part would make four, and a grey part dismissed as a shadow
            // would leave two.
            Assert.Equal(3, found.Count);
        }
    }

    /// <summary>
    /// The first pair shares one colour, so it cannot be parted by colour; the others differ in
    /// colour, size or both.
    /// </summary>
    public static TheoryData<string, string, double> TouchingPairs => new()
    {
        { "brick_2x4_blue", "brick_2x4_blue", 0 },
        { "brick_1x6_red", "plate_2x6_yellow", 30 },
        { "plate_2x4_white", "brick_1x4_dark_green", 90 },
        { "brick_2x2_orange", "brick_2x4_orange", 60 },
    };

    [Theory]
    [MemberData(nameof(TouchingPairs))]
    public void A_pair_of_touching_parts_gives_two_boxes(string first, string second, double angle)
    {
        CataloguePart a = TestPhotos.Catalogue.Find(first)!;
        CataloguePart b = TestPhotos.Catalogue.Find(second)!;

        // Flush along their long sides, the second slid half a stud along the first; two loose parts
        // elsewhere on the table, as in most photos (a lone pair half a stud out of step can show a
        // stud grid of half the pitch).
        double across = (a.Width + b.Width) / 2.0;
        // Math.Cos and Math.Sin take radians, while the layout takes degrees.
        double turn = angle * Math.PI / 180;
        // The second part's offset is half a stud along and "across" studs sideways, rotated by
        // the pair's angle. For two 2x4 bricks at 0 degrees that is (0.5, 2); for the 1x4 beside
        // the 2x4 at 90 degrees, across is 1.5 and the offset (-1.5, 0.5). Without the rotation
        // the parts would overlap or leave a gap.
        Scene scene = TableScenes.Layout(36, 0,
        [
            (first, 0, 0, angle),
            (second, 0.5 * Math.Cos(turn) - across * Math.Sin(turn), 0.5 * Math.Sin(turn) + across * Math.Cos(turn), angle),
            ("brick_2x3_dark_red", -12, -8, 10),
            ("plate_2x4_medium_blue", 12, 8, 80),
        ]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            // Two touching and two loose; a pair merged into one box would give three.
            Assert.Equal(4, found.Count);
            foreach (ScenePart truth in scene.Parts)
            {
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                Assert.Equal((truth.Part.Width, truth.Part.Length, truth.Part.Colour), (named.Part.Width, named.Part.Length, named.Part.Colour));
            }
        }
    }

    [Fact]
    public void A_tilted_view_shows_a_larger_pitch_near_the_camera()
    {
        (string, double, double, double)[] grid = [.. Enumerable.Range(0, 9).Select(i => ("brick_2x4_green", -10 + 10.0 * (i % 3), -8 + 8.0 * (i / 3), 0.0))];
        // Nine equal bricks in three rows and columns, 10 and 8 studs apart, spread stud readings
        // over the whole height so that the change of pitch can be measured. Brick 5, for example,
        // lies at (10, 0).
        PreparedImage image = TableScenes.Prepare(s_detector, TableScenes.Layout(36, 0.35, grid));

        // Both points are on the vertical centre line, near the top and the bottom, so the tilt is
        // what separates them.
        double far = image.Scale.PitchAt(image.Width / 2.0, image.Height * 0.1);
        double near = image.Scale.PitchAt(image.Width / 2.0, image.Height * 0.9);

        // The near pitch must be clearly larger, not just larger by noise: with 20 pixels far
        // away, more than 23 near the camera.
        Assert.True(near > 1.15 * far, $"near {near:F1}, far {far:F1}");
    }

    [Fact]
    public void A_box_from_another_model_is_named_through_the_shared_identifier()
    {
        Scene scene = TableScenes.Layout(30, 0, [("plate_2x6_dark_blue", 0, 0, 15), ("tile_1x4_coral", 0, 6, 0)]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);
        (double x0, double y0, double x1, double y1) = scene.Bounds(scene.Parts[0]);
        // Loosens the box by 0.3 stud on each side, as a box from another model would not fit the
        // outline exactly.
        double pad = 0.3 * scene.StudPitch;

        // This overload takes box corners as shares of the photo from 0 to 1, hence the division
        // by the scene's size.
        Identification? named = s_detector.Identifier.Identify(
            image, (x0 - pad) / scene.Width, (y0 - pad) / scene.Height, (x1 + pad) / scene.Width, (y1 + pad) / scene.Height);
        // A small box near the top left corner, well away from both parts, so it holds bare table.
        Identification? empty = s_detector.Identifier.Identify(image, 0.02, 0.02, 0.06, 0.06);

        Assert.NotNull(named);
        Assert.Equal((2, 6, "dark blue"), (named.Part.Width, named.Part.Length, named.Part.Colour.Name));
        // The measured length before rounding to a catalogue size must itself be within half a
        // stud of 6.
        Assert.InRange(named.LongStuds, 5.5, 6.5);
        // Seen from straight above the middle, a plate and a brick look much alike, so the kind
        // must carry a middling confidence.
        Assert.InRange(named.KindConfidence, 0.3, 0.7);
        // Bare table gives null, not a forced guess.
        Assert.Null(empty);
    }

    [Fact]
    public void A_box_round_one_of_two_touching_parts_names_that_part_not_the_pair()
    {
        // Flush along their long sides and turned, so that the upright box round either part takes in
        // a good corner of the other; another model's boxes hold each part loosely.
        double turn = 35 * Math.PI / 180;
        // The plate sits one stud along and two across from the brick, turned by 35 degrees: (0.82
        // - 1.15, 0.57 + 1.64), about (-0.33, 2.21). Two studs is half of each width added
        // together, so they touch without overlapping. Both are blue, so colour cannot part them.
        Scene scene = TableScenes.Layout(36, 0,
        [
            ("brick_2x4_blue", 0, 0, 35),
            ("plate_2x6_blue", Math.Cos(turn) - 2 * Math.Sin(turn), Math.Sin(turn) + 2 * Math.Cos(turn), 35),
            ("brick_2x3_dark_red", -12, -8, 10),
            ("plate_2x4_medium_blue", 12, 8, 80),
        ]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        // The touching pair comes first in the layout; the loose parts are there for the stud grid
        // and are not tested.
        foreach (ScenePart truth in scene.Parts.Take(2))
        {
            (double x0, double y0, double x1, double y1) = scene.Bounds(truth);
            double pad = 0.4 * scene.StudPitch;
            Identification? named = s_detector.Identifier.Identify(
                image, (x0 - pad) / scene.Width, (y0 - pad) / scene.Height, (x1 + pad) / scene.Width, (y1 + pad) / scene.Height);

            Assert.NotNull(named);
            Assert.Equal((truth.Part.Width, truth.Part.Length, truth.Part.Colour), (named.Part.Width, named.Part.Length, named.Part.Colour));
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    public void Bricks_and_plates_off_the_cameras_axis_are_told_apart_by_the_side_they_show(double tilt)
    {
        // The first four stand away from the centre in brick and plate pairs of equal footprint
        // and colour, so the visible side is the difference to go by. The fifth lies right under
        // the camera. The loops below depend on this order.
        Scene scene = TableScenes.Layout(30, tilt,
        [
            ("brick_2x4_red", -11, -6, 0),
            ("plate_2x4_red", 11, -6, 0),
            ("plate_1x6_yellow", -11, 6, 90),
            ("brick_1x6_yellow", 11, 6, 90),
            ("brick_2x2_blue", 0, 0, 20),
        ]) with { Focal = 1600, SideShade = 0.6 };
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        // On the tilted view the edge model closes the outline between a brick's top and its near side
        // and so loses the side; only the colour model is held to it there.
        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>().Where(m => tilt == 0 || m is ColourSegmentationModel))
        {
            IReadOnlyList<DetectedPart> found = model.Detect(image);
            foreach (ScenePart truth in scene.Parts.Take(4))
            {
                DetectedPart named = TableScenes.BestMatch(scene, truth, found);
                // Comparing shapes covers the kind as well as the size, which width and length
                // alone would not: a 2x4 brick and a 2x4 plate share those.
                Assert.True(truth.Part.Shape == named.Part.Shape, $"{model.Key}: {truth.Part.Name} named {named.Part.Name}");
            }
        }

        // Under the camera a brick shows no side: its kind is not claimed as sure.
        (double x0, double y0, double x1, double y1) = scene.Bounds(scene.Parts[4]);
        Identification? middle = s_detector.Identifier.Identify(image, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height);
        Assert.NotNull(middle);
        // Neither bound may be crossed: the answer must not be sure, yet the kind still needs some
        // support.
        Assert.InRange(middle.KindConfidence, 0.3, 0.75);
    }

    /// <summary>
    /// The angle decides which dimension the band threatens: at 0 it adds to the width, at 90 to
    /// the length, at 30 to both.
    /// </summary>
    public static TheoryData<string, double> SideBands => new()
    {
        { "brick_2x4_red", 0 },
        { "brick_1x4_yellow", 90 },
        { "brick_2x3_medium_blue", 30 },
        { "plate_2x6_green", 0 },
    };

    /// <summary>
    /// The band is 0.7 of a stud, enough to tip rounding: a 2x4 at 0 degrees measured with its side
    /// would be 2.7 studs wide and read as 3. The right size therefore requires leaving the band
    /// out.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideBands))]
    public void A_side_seen_below_a_parts_top_does_not_make_the_part_bigger(string name, double angle)
    {
        // Seen off the camera's axis a brick shows one side as a darker band along its outline, here
        // most of a stud deep below every part's top.
        const int Width = 1600;
        const int Height = 1200;
        // Thirty studs across 1600 pixels, about 53.3 pixels each, which makes the band about 37
        // pixels deep.
        const float Pitch = Width / 30f;
        (string Name, float X, float Y, float Angle)[] parts =
        [
            (name, Width / 2f, Height / 2f, (float)angle),
            ("brick_2x2_white", Width * 0.2f, Height * 0.25f, 10),
            ("plate_2x4_orange", Width * 0.8f, Height * 0.75f, 70),
        ];
        using var bitmap = new SKBitmap(Width, Height);
        // The inner block disposes the canvas before the bitmap is encoded, so drawing is finished
        // by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(214, 208, 196));
            foreach ((string part, float x, float y, float turn) in parts)
            {
                DrawWithSide(canvas, TestPhotos.Catalogue.Find(part)!, x, y, turn, Pitch, 0.7f * Pitch);
            }
        }

        using SKData jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 88);
        // The picture goes through JPEG and the decoder, so the models meet compression noise as
        // on a real photo.
        PreparedImage image = s_detector.Prepare(ImageDecoder.Decode(jpeg.ToArray(), long.MaxValue));
        CataloguePart expected = TestPhotos.Catalogue.Find(name)!;

        foreach (DetectionModel model in s_detector.Models.OfType<RegionModel>())
        {
            // No scene exists here for BestMatch to use. The tested part is drawn at the centre,
            // so its box is the one with (0.5, 0.5) strictly inside; null means that none was
            // found there.
            DetectedPart? named = model.Detect(image)
                .FirstOrDefault(d => d.XMin < 0.5 && d.XMax > 0.5 && d.YMin < 0.5 && d.YMax > 0.5);
            Assert.NotNull(named);
            Assert.Equal((expected.Width, expected.Length, expected.Colour), (named.Part.Width, named.Part.Length, named.Part.Colour));
        }
    }

    /// <summary>Draws the part's side as its footprint swept <paramref name="band"/> pixels down, in shade, then the part on top.</summary>
    private static void DrawWithSide(SKCanvas canvas, CataloguePart part, float cx, float cy, float angle, float pitch, float band)
    {
        // The side keeps the part's hue at 60 percent brightness, so a channel of 200 becomes 120.
        using var side = new SKPaint { Color = new SKColor((byte)(part.Colour.R * 0.6), (byte)(part.Colour.G * 0.6), (byte)(part.Colour.B * 0.6)), IsAntialias = true };
        float halfLong = part.Length * pitch / 2;
        float halfShort = part.Width * pitch / 2;
        // Steps of one pixel leave no gaps in the sweep; a band of 37.3 gives 38 rectangles, from
        // 0 to 37.
        for (float down = 0; down <= band; down += 1)
        {
            // Save and Restore undo the transform on each pass; otherwise the shifts and turns
            // would add up.
            canvas.Save();
            // Translating before rotating moves the footprint straight down the photo whatever the
            // part's angle. In the other order the offset itself would be turned, and the part
            // would land elsewhere.
            canvas.Translate(cx, cy + down);
            canvas.RotateDegrees(angle);
            // The rectangle is centred on the origin with its length along x, so it turns about
            // the part's centre.
            canvas.DrawRect(new SKRect(-halfLong, -halfShort, halfLong, halfShort), side);
            canvas.Restore();
        }

        // Painted last, at the unshifted position, so the top hides the start of the sweep and the
        // band shows just below it.
        PartPainter.DrawPart(canvas, part, cx, cy, angle, pitch);
    }
}
