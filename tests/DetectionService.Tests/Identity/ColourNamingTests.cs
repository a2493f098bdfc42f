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

    [Theory]
    [InlineData(24)]
    [InlineData(40)]
    public void A_slopes_colour_is_its_studded_tops_not_its_shaded_faces(double studsAcross)
    {
        Scene scene = Layout(studsAcross, s_slopes);
        PreparedImage image = Prepare(scene);

        // Each slope's whole region as the photo's foreground holds it, top and face together.
        List<PixelRegion> regions = MaskOperations.FindRegions(image.Foreground, image.Width, image.Height, 50);
        Assert.All(scene.Parts, truth =>
        {
            (double x0, double y0, double x1, double y1) = scene.Bounds(truth);
            PixelRegion region = regions.MaxBy(r => Overlap(r, x0 * image.Width / scene.Width, y0 * image.Height / scene.Height, x1 * image.Width / scene.Width, y1 * image.Height / scene.Height))!;
            (double longSide, double shortSide) = RegionGeometry.FromMoments(region, image.Width);
            Identification named = s_detector.Identifier.Identify(image, region, longSide, shortSide);
            Assert.True(truth.Part.Colour == named.Part.Colour, $"at {studsAcross} across: {truth.Part.Name} named {named.Part.Name}");
        });
    }

    private static Scene Layout(double studsAcross, (string Name, double X, double Y, double Angle)[] parts)
    {
        const int Width = 1600;
        const int Height = 1200;
        double pitch = Width / studsAcross;
        var placed = parts
            .Select(p => new ScenePart(TestPhotos.Catalogue.Find(p.Name)!, Width / 2.0 + p.X * pitch, Height / 2.0 + p.Y * pitch, p.Angle))
            .ToList();
        return new Scene(Width, Height, pitch, new SKColor(206, 204, 198), 1, 0.12, 0.04, -0.03, 2.5, 11, placed);
    }

    private static PreparedImage Prepare(Scene scene) => s_detector.Prepare(ImageDecoder.Decode(SceneRenderer.RenderJpeg(scene, 85), long.MaxValue));

    private static DetectedPart BestMatch(Scene scene, ScenePart truth, IReadOnlyList<DetectedPart> found)
    {
        (double x0, double y0, double x1, double y1) = scene.Bounds(truth);
        var box = new TruthBox(truth.Part.Name, truth.Part.Colour.Name, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height);
        DetectedPart? best = found.MaxBy(d => Iou(d, box));
        Assert.True(best is not null && Iou(best, box) >= 0.5, $"{truth.Part.Name} was not boxed");
        return best;
    }

    private static double Overlap(PixelRegion region, double x0, double y0, double x1, double y1)
    {
        double ix = Math.Max(0, Math.Min(region.MaxX + 1, x1) - Math.Max(region.MinX, x0));
        double iy = Math.Max(0, Math.Min(region.MaxY + 1, y1) - Math.Max(region.MinY, y0));
        return ix * iy;
    }

    private static double Iou(DetectedPart d, TruthBox t)
    {
        double ix = Math.Max(0, Math.Min(d.XMax, t.XMax) - Math.Max(d.XMin, t.XMin));
        double iy = Math.Max(0, Math.Min(d.YMax, t.YMax) - Math.Max(d.YMin, t.YMin));
        double union = (d.XMax - d.XMin) * (d.YMax - d.YMin) + (t.XMax - t.XMin) * (t.YMax - t.YMin) - ix * iy;
        return ix * iy / union;
    }
}
