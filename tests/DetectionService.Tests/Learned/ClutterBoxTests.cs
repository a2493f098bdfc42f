/*
 * Checks the boxes reported for non-part objects against what is really drawn. The first test
 * draws one seeded object at a time on a bare canvas, lets InkBounds find the drawn pixels, and
 * compares them with the boxes both together and one by one. The second generates whole photos and
 * checks that their boxes have an area and stay inside the frame.
 */
using KitLens.Train.Synthesis;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class ClutterBoxTests
{
    private const int Size = 400;

    // No shadow: the box is the object's, and only the object may leave ink on the canvas.
    private static readonly SceneLight s_noShadow = new(new SKPoint(0.3f, 0.2f), 0.1, 0, 0.9, 0.6);

    public static TheoryData<double, string> Views => new()
    {
        { 0, "straight down" },
        { 38, "tilted as far as the training photos go" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_boxes_of_a_non_part_object_hold_all_its_ink_and_little_else(double tilt, string why)
    {
        // Forty draws cover every kind of object (coin, pen, clip, crumbs, band, scrap) several times.
        var view = new SceneView(Size, Size, Size * 1.2, tilt, 30);
        for (int seed = 1; seed <= 40; seed++)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            IReadOnlyList<ClutterBox> boxes;
            using (var canvas = new SKCanvas(bitmap))
            {
                // InkBounds tells ink from background by alpha alone, so the canvas must start
                // fully transparent.
                canvas.Clear(SKColors.Transparent);
                boxes = ClutterDrawer.Draw(canvas, view, s_noShadow, new Random(seed), 0, 0, 12);
            }

            Assert.NotEmpty(boxes);
            // The union of the boxes, since a scatter of crumbs has several and its ink spans them
            // all.
            var all = new SKRect((float)boxes.Min(b => b.XMin), (float)boxes.Min(b => b.YMin), (float)boxes.Max(b => b.XMax), (float)boxes.Max(b => b.YMax));
            SKRectI ink = InkBounds(bitmap, new SKRectI(0, 0, Size, Size));
            Assert.False(ink.IsEmpty, $"{why}, seed {seed}: nothing drawn");
            // Ink bounds are whole pixels and boxes are fractional, so one pixel of slack is left
            // on each side.
            Assert.True(ink.Left >= all.Left - 1 && ink.Top >= all.Top - 1 && ink.Right <= all.Right + 1 && ink.Bottom <= all.Bottom + 1, $"{why}, seed {seed}: ink {ink} outside boxes {all}");
            // Compares bounding rectangles, not inked pixels, so a thin slanted object still
            // passes: boxes spanning 100 x 50 need ink bounds of at least 2000 square pixels.
            Assert.True(ink.Width * ink.Height >= 0.4 * all.Width * all.Height, $"{why}, seed {seed}: ink {ink} fills too little of boxes {all}");
            Assert.True(boxes.Count == 1 || boxes.All(b => b.Crumb), $"{why}, seed {seed}: only a scatter of crumbs has several boxes");
            foreach (ClutterBox box in boxes)
            {
                // Each crumb's own box holds ink of its own: a box per crumb, not one over the scatter.
                var cell = SKRectI.Round(new SKRect((float)box.XMin, (float)box.YMin, (float)box.XMax, (float)box.YMax));
                Assert.False(InkBounds(bitmap, cell).IsEmpty, $"{why}, seed {seed}: no ink in {box}");
                // The 12 repeats the last argument given to Draw above, so a crumb's box must stay
                // under 24 pixels wide; change both together.
                Assert.True(!box.Crumb || box.XMax - box.XMin < 2 * 12, $"{why}, seed {seed}: crumb box {box} wider than two pitches");
            }
        }
    }

    [Fact]
    public void Generated_photos_report_the_non_part_objects_they_hold_inside_the_photo()
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            SynthPhoto clutter = LearnedPhotos.Generate(900 + seed, new SceneRequest(640, 480) { Contents = SceneContents.ClutterOnly });
            SynthPhoto empty = LearnedPhotos.Generate(900 + seed, new SceneRequest(640, 480) { Contents = SceneContents.Empty });

            Assert.NotEmpty(clutter.Clutter);
            Assert.All(clutter.Clutter, b => Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= 640 && b.YMax <= 480 && b.XMin < b.XMax && b.YMin < b.YMax, $"{b}"));
            Assert.Empty(empty.Clutter);
        }
    }

    /// <summary>The bounds of the drawn pixels inside <paramref name="area"/>.</summary>
    private static SKRectI InkBounds(SKBitmap bitmap, SKRectI area)
    {
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        // The area is clamped to the bitmap, so a box reaching past the edge reads no pixel
        // outside it.
        for (int y = Math.Max(0, area.Top); y < Math.Min(bitmap.Height, area.Bottom); y++)
        {
            for (int x = Math.Max(0, area.Left); x < Math.Min(bitmap.Width, area.Right); x++)
            {
                // Pixels with alpha of 8 or less, such as the faintest edge smoothing, do not
                // count as ink.
                if (bitmap.GetPixel(x, y).Alpha > 8)
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    // Right and bottom are exclusive: a lone pixel at (5, 7) gives 5, 7, 6, 8, a
                    // width and height of 1.
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        // With no ink found, left keeps its starting maximum and right its minimum, which marks
        // the result as empty.
        return left > right ? SKRectI.Empty : new SKRectI(left, top, right, bottom);
    }
}
