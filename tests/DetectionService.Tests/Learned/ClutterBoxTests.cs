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
    public void The_box_of_a_non_part_object_holds_all_its_ink_and_little_else(double tilt, string why)
    {
        // Forty draws cover every kind of object (coin, pen, clip, crumbs, band, scrap) several times.
        var view = new SceneView(Size, Size, Size * 1.2, tilt, 30);
        for (int seed = 1; seed <= 40; seed++)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            SKRect box;
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                box = ClutterDrawer.Draw(canvas, view, s_noShadow, new Random(seed), 0, 0, 12);
            }

            SKRectI ink = InkBounds(bitmap);
            Assert.False(ink.IsEmpty, $"{why}, seed {seed}: nothing drawn");
            Assert.True(ink.Left >= box.Left - 1 && ink.Top >= box.Top - 1 && ink.Right <= box.Right + 1 && ink.Bottom <= box.Bottom + 1, $"{why}, seed {seed}: ink {ink} outside box {box}");
            Assert.True(ink.Width * ink.Height >= 0.4 * box.Width * box.Height, $"{why}, seed {seed}: ink {ink} fills too little of box {box}");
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

    private static SKRectI InkBounds(SKBitmap bitmap)
    {
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.GetPixel(x, y).Alpha > 8)
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        return left > right ? SKRectI.Empty : new SKRectI(left, top, right, bottom);
    }
}
