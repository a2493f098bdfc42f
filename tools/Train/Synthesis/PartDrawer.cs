using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Draws parts and their shadows into a photo seen through a <see cref="SceneView"/>: visible sides as
/// the hull between the footprint and the top, the top face with its rim, studs as short lit
/// cylinders, slopes with a shaded smooth face, see-through parts letting the surface show.
/// </summary>
internal static class PartDrawer
{
    public static void DrawShadow(SKCanvas canvas, SceneView view, SceneLight light, SynthPart part, double pitch)
    {
        double height = (part.Base + part.HeightInPitches) * pitch;
        SKPoint[] footprint = part.Outline(pitch);
        var points = footprint.Select(p => view.Matrix.MapPoint(p))
            .Concat(footprint.Select(p => view.Matrix.MapPoint(p.X + light.ShadowPerHeight.X * (float)height, p.Y + light.ShadowPerHeight.Y * (float)height)))
            .ToArray();
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, (float)Math.Max(0.3, light.ShadowBlurInPitches * pitch));
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, part.Transparent ? (byte)(light.ShadowAlpha / 2) : light.ShadowAlpha), IsAntialias = true, MaskFilter = blur };
        canvas.DrawPath(Polygon(ConvexHull(points)), paint);
    }

    public static void Draw(SKCanvas canvas, SceneView view, SceneLight light, SynthPart part, double pitch, Random random)
    {
        double bottom = part.Base * pitch;
        double top = bottom + part.HeightInPitches * pitch;
        SKPoint[] footprint = part.Outline(pitch);
        byte alpha = part.Transparent ? (byte)random.Next(120, 190) : (byte)255;
        SKColor colour = part.Colour.WithAlpha(alpha);

        var hull = footprint.Select(p => view.Project(p, bottom)).Concat(footprint.Select(p => view.Project(p, top))).ToArray();
        using (var side = new SKPaint { Color = Shade(colour, (float)light.SideShade), IsAntialias = true })
        {
            canvas.DrawPath(Polygon(ConvexHull(hull)), side);
        }

        // The top face is drawn in world units under the view, lifted as a whole to its height.
        SKPoint lift = view.Lift(part.X, part.Y, top);
        canvas.Save();
        canvas.SetMatrix(SKMatrix.Concat(view.Matrix, SKMatrix.CreateTranslation(lift.X, lift.Y)));
        DrawTop(canvas, light, part, pitch, colour, random);
        canvas.Restore();
    }

    /// <summary>The photo-space box round what the camera sees of the part (footprint to stud tops).</summary>
    public static SKRect Bounds(SceneView view, SynthPart part, double pitch)
    {
        double bottom = part.Base * pitch;
        double top = bottom + (part.HeightInPitches + (part.HasStuds ? 0.2 : 0)) * pitch;
        SKPoint[] footprint = part.Outline(pitch);
        var points = footprint.Select(p => view.Project(p, bottom)).Concat(footprint.Select(p => view.Project(p, top))).ToArray();
        return new SKRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    /// <summary>Long and short side of the part's top face as the photo shows it, in photo pixels.</summary>
    public static (double Long, double Short) TopSides(SceneView view, SynthPart part, double pitch)
    {
        double top = (part.Base + part.HeightInPitches) * pitch;
        SKPoint[] outline = part.Outline(pitch);
        SKPoint[] seen = outline.Select(p => view.Project(p, top)).ToArray();
        if (part.Shape == PartShape.Round)
        {
            double d1 = Distance(seen[0], seen[12]);
            double d2 = Distance(seen[6], seen[18]);
            return (Math.Max(d1, d2), Math.Min(d1, d2));
        }

        double a = Distance(seen[0], seen[1]);
        double b = Distance(seen[1], seen[2]);
        return (Math.Max(a, b), Math.Min(a, b));
    }

    public static SKPath Polygon(IReadOnlyList<SKPoint> points)
    {
        var path = new SKPath();
        path.AddPoly(points.ToArray(), close: true);
        return path;
    }

    public static IReadOnlyList<SKPoint> ConvexHull(SKPoint[] points)
    {
        SKPoint[] sorted = points.OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3)
        {
            return sorted;
        }

        static float Cross(SKPoint o, SKPoint a, SKPoint b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<SKPoint>();
        foreach (IEnumerable<SKPoint> pass in new[] { sorted, sorted.Reverse() })
        {
            int start = hull.Count;
            foreach (SKPoint p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                {
                    hull.RemoveAt(hull.Count - 1);
                }

                hull.Add(p);
            }

            hull.RemoveAt(hull.Count - 1);
        }

        return hull;
    }

    private static void DrawTop(SKCanvas canvas, SceneLight light, SynthPart part, double pitch, SKColor colour, Random random)
    {
        float p = (float)pitch;
        using var fill = new SKPaint { Color = Shade(colour, (float)light.TopShade), IsAntialias = true };
        using var rim = new SKPaint { Color = Shade(colour, 0.75f * (float)light.TopShade), IsAntialias = true, IsStroke = true, StrokeWidth = 0.06f * p };
        canvas.Translate((float)part.X, (float)part.Y);
        if (part.Shape == PartShape.Round)
        {
            float radius = part.Width * p / 2;
            canvas.DrawCircle(0, 0, radius, fill);
            canvas.DrawCircle(0, 0, radius - 0.04f * p, rim);
            if (part.HasStuds)
            {
                for (int i = 0; i < part.Width; i++)
                {
                    for (int j = 0; j < part.Width; j++)
                    {
                        DrawStud(canvas, light, colour, (i + 0.5f - part.Width / 2f) * p, (j + 0.5f - part.Width / 2f) * p, p);
                    }
                }
            }

            return;
        }

        canvas.RotateDegrees((float)part.AngleDegrees);
        float hl = part.Length * p / 2;
        float hs = part.Width * p / 2;
        var body = new SKRect(-hl, -hs, hl, hs);
        canvas.DrawRoundRect(body, 0.05f * p, 0.05f * p, fill);
        SKRect inset = body;
        inset.Inflate(-0.04f * p, -0.04f * p);
        canvas.DrawRoundRect(inset, 0.04f * p, 0.04f * p, rim);

        int studRows = part.Width;
        if (part.Shape == PartShape.Slope)
        {
            // The back row keeps its studs; the rest is the smooth sloped face, lit differently and a little grainy.
            studRows = 1;
            var face = new SKRect(-hl, -hs + p, hl, hs);
            float toward = random.NextDouble() < 0.5 ? 1.2f : 0.7f;
            using var shader = SKShader.CreateLinearGradient(
                new SKPoint(0, face.Top),
                new SKPoint(0, face.Bottom),
                [Shade(colour, (float)light.TopShade * toward), Shade(colour, (float)light.TopShade * (toward + 1) / 2)],
                SKShaderTileMode.Clamp);
            using var slope = new SKPaint { Shader = shader, IsAntialias = true };
            canvas.DrawRect(face, slope);
            using var edge = new SKPaint { Color = Shade(colour, 0.6f), IsAntialias = true, StrokeWidth = 0.05f * p };
            canvas.DrawLine(-hl, face.Top, hl, face.Top, edge);
        }

        if (!part.HasStuds)
        {
            return;
        }

        for (int i = 0; i < part.Length; i++)
        {
            for (int j = 0; j < studRows; j++)
            {
                DrawStud(canvas, light, colour, (i + 0.5f) * p - hl, (j + 0.5f) * p - hs, p);
            }
        }
    }

    private static void DrawStud(SKCanvas canvas, SceneLight light, SKColor colour, float x, float y, float p)
    {
        float radius = 0.3f * p;
        var towardLight = new SKPoint(-light.ShadowPerHeight.X, -light.ShadowPerHeight.Y);
        float length = Math.Max(1e-3f, towardLight.Length);
        towardLight = new SKPoint(towardLight.X / length, towardLight.Y / length);
        using var shadow = new SKPaint { Color = Shade(colour, 0.55f * (float)light.TopShade), IsAntialias = true };
        using var top = new SKPaint { Color = Shade(colour, 1.05f * (float)light.TopShade), IsAntialias = true };
        using var highlight = new SKPaint { Color = Tint(colour, 0.45f), IsAntialias = true, IsStroke = true, StrokeWidth = 0.07f * p, StrokeCap = SKStrokeCap.Round };
        canvas.DrawCircle(x - towardLight.X * 0.1f * p, y - towardLight.Y * 0.1f * p, radius, shadow);
        canvas.DrawCircle(x, y, radius, top);
        float start = (float)(Math.Atan2(towardLight.Y, towardLight.X) * 180 / Math.PI) - 55;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(x - radius * 0.78f, y - radius * 0.78f, x + radius * 0.78f, y + radius * 0.78f), start, 110);
        canvas.DrawPath(arc, highlight);
    }

    private static double Distance(SKPoint a, SKPoint b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    internal static SKColor Shade(SKColor colour, float factor) =>
        new((byte)Math.Min(255, colour.Red * factor), (byte)Math.Min(255, colour.Green * factor), (byte)Math.Min(255, colour.Blue * factor), colour.Alpha);

    internal static SKColor Tint(SKColor colour, float amount) =>
        new(
            (byte)(colour.Red + (255 - colour.Red) * amount),
            (byte)(colour.Green + (255 - colour.Green) * amount),
            (byte)(colour.Blue + (255 - colour.Blue) * amount),
            colour.Alpha);
}
