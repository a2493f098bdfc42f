using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Support;

/// <summary>Hand-laid table scenes for the detection tests, and finding the box a model gave a part of one.</summary>
public static class TableScenes
{
    /// <summary>
    /// A 1600 x 1200 photo of the given parts, placed in stud pitches from its centre (angle in degrees),
    /// on a light table with some vignetting and a lighting gradient.
    /// </summary>
    public static Scene Layout(double studsAcross, double tilt, (string Name, double X, double Y, double Angle)[] parts)
    {
        const int Width = 1600;
        const int Height = 1200;
        double pitch = Width / studsAcross;
        var placed = parts
            .Select(p => new ScenePart(TestPhotos.Catalogue.Find(p.Name)!, Width / 2.0 + p.X * pitch, Height / 2.0 + p.Y * pitch, p.Angle))
            .ToList();
        return new Scene(Width, Height, pitch, new SKColor(210, 204, 192), 1, 0.12, 0.04, -0.03, 2.5, 11, placed) { Tilt = tilt };
    }

    /// <summary>
    /// The stud pitch where a part lies, in the photo's pixels: the view leans back about the photo's
    /// centre line, so the table's scale there is 1 / w across and 1 / w² along the lean, its mean pitch 1 / w^1.5.
    /// </summary>
    public static double TruePitch(Scene scene, ScenePart part)
    {
        double w = 1 - scene.Tilt / scene.Height * (part.CentreY - scene.Height / 2.0);
        return scene.StudPitch / Math.Pow(w, 1.5);
    }

    /// <summary>The parts of a prepared scene whose pitch the photo's scale reads 8 % or more off the truth where they lie, each with both figures.</summary>
    public static List<string> MisreadPitches(Scene scene, PreparedImage image)
    {
        double toAnalysis = (double)image.Width / scene.Width;
        var misread = new List<string>();
        foreach (ScenePart part in scene.Parts)
        {
            double truth = TruePitch(scene, part) * toAnalysis;
            (double x0, double y0, double x1, double y1) = scene.Bounds(part);
            double read = image.Scale.PitchAt((x0 + x1) / 2 * toAnalysis, (y0 + y1) / 2 * toAnalysis);
            if (Math.Abs(read / truth - 1) >= 0.08)
            {
                misread.Add($"{part.Part.Name} at {part.CentreY:F0}: read {read:F2}, true {truth:F2}");
            }
        }

        return misread;
    }

    public static PreparedImage Prepare(PartDetector detector, Scene scene) =>
        detector.Prepare(ImageDecoder.Decode(SceneRenderer.RenderJpeg(scene, 85), long.MaxValue));

    /// <summary>The found box that overlaps the part's true box best; fails unless it overlaps at IoU 0.5 or more.</summary>
    public static DetectedPart BestMatch(Scene scene, ScenePart truth, IReadOnlyList<DetectedPart> found)
    {
        (DetectedPart? best, double iou) = Nearest(scene, truth, found);
        Assert.True(best is not null && iou >= 0.5, $"{truth.Part.Name} was not boxed");
        return best;
    }

    /// <summary>The found box that overlaps the part's true box best, and how well (IoU); null where nothing was found.</summary>
    public static (DetectedPart? Best, double Iou) Nearest(Scene scene, ScenePart truth, IReadOnlyList<DetectedPart> found)
    {
        (double x0, double y0, double x1, double y1) = scene.Bounds(truth);
        var box = new TruthBox(truth.Part.Name, truth.Part.Colour.Name, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height);
        DetectedPart? best = found.MaxBy(d => Iou(d, box));
        return (best, best is null ? 0 : Iou(best, box));
    }

    private static double Iou(DetectedPart d, TruthBox t)
    {
        double ix = Math.Max(0, Math.Min(d.XMax, t.XMax) - Math.Max(d.XMin, t.XMin));
        double iy = Math.Max(0, Math.Min(d.YMax, t.YMax) - Math.Max(d.YMin, t.YMin));
        double union = (d.XMax - d.XMin) * (d.YMax - d.YMin) + (t.XMax - t.XMin) * (t.YMax - t.YMin) - ix * iy;
        return ix * iy / union;
    }
}
