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

        // Little light reaches the table right along the part's foot, whatever the lamp: a thin dark
        // contact shadow, which also darkens the gap between two parts that touch.
        using var contactBlur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, (float)Math.Max(0.4, 0.08 * pitch));
        using var contact = new SKPaint { Color = new SKColor(0, 0, 0, (byte)Math.Min(200, light.ShadowAlpha + 60)), IsAntialias = true, MaskFilter = contactBlur };
        canvas.DrawPath(Polygon(footprint.Select(p => view.Matrix.MapPoint(p)).ToArray()), contact);
    }

    public static void Draw(SKCanvas canvas, SceneView view, SceneLight light, SynthPart part, double pitch, Random random)
    {
        double bottom = part.Base * pitch;
        double top = bottom + part.HeightInPitches * pitch;
        SKPoint[] footprint = part.Outline(pitch);
        byte alpha = part.Transparent ? (byte)random.Next(120, 190) : (byte)255;
        SKColor colour = Vary(part.Colour, random).WithAlpha(alpha);

        // The hull in the sides' darkest shade first, then each side facing the camera shaded by how it
        // faces the light, so that two sides meet at a visible edge.
        var hull = footprint.Select(p => view.Project(p, bottom)).Concat(footprint.Select(p => view.Project(p, top))).ToArray();
        using (var side = new SKPaint { Color = Shade(colour, 0.8f * (float)light.SideShade), IsAntialias = true })
        {
            canvas.DrawPath(Polygon(ConvexHull(hull)), side);
        }

        DrawSides(canvas, view, light, part, footprint, bottom, top, colour);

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

    /// <summary>
    /// The sides the camera sees, each a flat quad shaded by how squarely it faces the light and darker
    /// toward the table, where less light reaches it (a round part's many facets make a smooth cylinder).
    /// </summary>
    private static void DrawSides(SKCanvas canvas, SceneView view, SceneLight light, SynthPart part, SKPoint[] footprint, double bottom, double top, SKColor colour)
    {
        SKPoint towardLight = TowardLight(light);
        var centre = new SKPoint((float)part.X, (float)part.Y);
        for (int i = 0; i < footprint.Length; i++)
        {
            SKPoint a = footprint[i];
            SKPoint b = footprint[(i + 1) % footprint.Length];
            SKPoint middle = Middle(a, b);
            SKPoint normal = Unit(new SKPoint(b.Y - a.Y, a.X - b.X));
            if (Dot(normal, middle - centre) < 0)
            {
                normal = new SKPoint(-normal.X, -normal.Y);
            }

            if (Dot(normal, view.Foot - middle) <= 0)
            {
                continue;
            }

            float lit = (float)light.SideShade * (0.72f + 0.5f * Math.Max(0, Dot(normal, towardLight)));
            SKPoint[] quad = [view.Project(a, bottom), view.Project(b, bottom), view.Project(b, top), view.Project(a, top)];
            using var shader = SKShader.CreateLinearGradient(
                Middle(quad[2], quad[3]),
                Middle(quad[0], quad[1]),
                [Shade(colour, lit), Shade(colour, 0.78f * lit)],
                SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            canvas.DrawPath(Polygon(quad), paint);
        }
    }

    private static void DrawTop(SKCanvas canvas, SceneLight light, SynthPart part, double pitch, SKColor colour, Random random)
    {
        float p = (float)pitch;
        float shade = (float)light.TopShade;
        canvas.Translate((float)part.X, (float)part.Y);
        if (part.Shape != PartShape.Round)
        {
            canvas.RotateDegrees((float)part.AngleDegrees);
        }

        // The light's direction in the part's own frame: the face brightens toward it and the rounded
        // edges facing it catch a highlight, the others a shadow; the outermost line stays dark, which
        // is the seam one sees between two parts pressed together.
        SKPoint towardLight = TowardLight(light);
        float turn = part.Shape == PartShape.Round ? 0 : (float)(-part.AngleDegrees * Math.PI / 180);
        var local = new SKPoint(
            towardLight.X * MathF.Cos(turn) - towardLight.Y * MathF.Sin(turn),
            towardLight.X * MathF.Sin(turn) + towardLight.Y * MathF.Cos(turn));
        float hl = (part.Shape == PartShape.Round ? part.Width : part.Length) * p / 2;
        float hs = part.Width * p / 2;
        using var sheen = SKShader.CreateLinearGradient(
            new SKPoint(local.X * hl, local.Y * hs),
            new SKPoint(-local.X * hl, -local.Y * hs),
            [Shade(colour, shade * 1.07f), Shade(colour, shade * 0.93f)],
            SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = sheen, IsAntialias = true };
        using var seam = new SKPaint { Color = Shade(colour, 0.45f * shade).WithAlpha((byte)Math.Min((int)colour.Alpha, 200)), IsAntialias = true, IsStroke = true, StrokeWidth = 0.035f * p };
        float bevel = 0.05f * p;
        using SKPath face = new();
        if (part.Shape == PartShape.Round)
        {
            face.AddCircle(0, 0, hl);
        }
        else
        {
            face.AddRoundRect(new SKRect(-hl, -hs, hl, hs), 0.06f * p, 0.06f * p);
        }

        canvas.DrawPath(face, fill);
        DrawBevel(canvas, part, colour, shade, local, hl, hs, bevel);
        canvas.DrawPath(face, seam);

        int studRows = part.Width;
        if (part.Shape == PartShape.Slope)
        {
            // The back row keeps its studs; the rest is the smooth sloped face, lit differently and a little grainy.
            studRows = 1;
            var slopeFace = new SKRect(-hl, -hs + p, hl, hs);
            float toward = random.NextDouble() < 0.5 ? 1.2f : 0.7f;
            using var shader = SKShader.CreateLinearGradient(
                new SKPoint(0, slopeFace.Top),
                new SKPoint(0, slopeFace.Bottom),
                [Shade(colour, shade * toward), Shade(colour, shade * (toward + 1) / 2)],
                SKShaderTileMode.Clamp);
            using var slope = new SKPaint { Shader = shader, IsAntialias = true };
            canvas.DrawRect(slopeFace, slope);
            using var edge = new SKPaint { Color = Shade(colour, 0.6f), IsAntialias = true, StrokeWidth = 0.05f * p };
            canvas.DrawLine(-hl, slopeFace.Top, hl, slopeFace.Top, edge);
        }

        if (part.HasStuds)
        {
            int columns = part.Shape == PartShape.Round ? part.Width : part.Length;
            for (int i = 0; i < columns; i++)
            {
                for (int j = 0; j < studRows; j++)
                {
                    DrawStud(canvas, light, local, colour, (i + 0.5f) * p - hl, (j + 0.5f) * p - hs, p);
                }
            }
        }

        // Shiny plastic often mirrors a lamp or a window as a soft bright patch somewhere on the top.
        if (random.NextDouble() < 0.5)
        {
            var spot = new SKPoint((random.NextSingle() * 2 - 1) * hl * 0.8f, (random.NextSingle() * 2 - 1) * hs * 0.8f);
            float radius = (0.5f + 1.5f * random.NextSingle()) * p;
            byte strength = (byte)random.Next(25, 110);
            using var glossShader = SKShader.CreateRadialGradient(spot, radius, [new SKColor(255, 255, 255, strength), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            using var gloss = new SKPaint { Shader = glossShader, IsAntialias = true };
            canvas.Save();
            canvas.ClipPath(face, antialias: true);
            canvas.DrawPaint(gloss);
            canvas.Restore();
        }
    }

    /// <summary>The rounded top edges: light where they face the light, dark where they face away.</summary>
    private static void DrawBevel(SKCanvas canvas, SynthPart part, SKColor colour, float shade, SKPoint light, float hl, float hs, float width)
    {
        using var bright = new SKPaint { Color = Tint(Shade(colour, shade), 0.3f), IsAntialias = true, IsStroke = true, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
        using var dark = new SKPaint { Color = Shade(colour, 0.65f * shade), IsAntialias = true, IsStroke = true, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
        float inset = width * 0.9f;
        if (part.Shape == PartShape.Round)
        {
            float facing = MathF.Atan2(light.Y, light.X) * 180 / MathF.PI;
            var ring = new SKRect(-hl + inset, -hl + inset, hl - inset, hl - inset);
            using var lit = new SKPath();
            lit.AddArc(ring, facing - 90, 180);
            using var unlit = new SKPath();
            unlit.AddArc(ring, facing + 90, 180);
            canvas.DrawPath(lit, bright);
            canvas.DrawPath(unlit, dark);
            return;
        }

        (SKPoint From, SKPoint To, SKPoint Normal)[] edges =
        [
            (new(-hl + inset, -hs + inset), new(hl - inset, -hs + inset), new(0, -1)),
            (new(hl - inset, -hs + inset), new(hl - inset, hs - inset), new(1, 0)),
            (new(hl - inset, hs - inset), new(-hl + inset, hs - inset), new(0, 1)),
            (new(-hl + inset, hs - inset), new(-hl + inset, -hs + inset), new(-1, 0)),
        ];
        foreach ((SKPoint from, SKPoint to, SKPoint normal) in edges)
        {
            canvas.DrawLine(from, to, Dot(normal, light) > 0 ? bright : dark);
        }
    }

    private static void DrawStud(SKCanvas canvas, SceneLight light, SKPoint towardLight, SKColor colour, float x, float y, float p)
    {
        float radius = 0.3f * p;
        float shade = (float)light.TopShade;
        using var shadow = new SKPaint { Color = Shade(colour, 0.5f * shade), IsAntialias = true };
        using var sheen = SKShader.CreateRadialGradient(
            new SKPoint(x + towardLight.X * 0.35f * radius, y + towardLight.Y * 0.35f * radius),
            radius * 1.3f,
            [Shade(colour, 1.15f * shade), Shade(colour, 0.95f * shade)],
            SKShaderTileMode.Clamp);
        using var top = new SKPaint { Shader = sheen, IsAntialias = true };
        using var rim = new SKPaint { Color = Shade(colour, 0.7f * shade), IsAntialias = true, IsStroke = true, StrokeWidth = 0.03f * p };
        using var highlight = new SKPaint { Color = Tint(colour, 0.45f), IsAntialias = true, IsStroke = true, StrokeWidth = 0.07f * p, StrokeCap = SKStrokeCap.Round };

        // The stud's side away from the light shows below its top as a dark crescent, its cast shadow beyond.
        canvas.DrawCircle(x - towardLight.X * 0.16f * p, y - towardLight.Y * 0.16f * p, radius * 1.02f, shadow);
        canvas.DrawCircle(x - towardLight.X * 0.07f * p, y - towardLight.Y * 0.07f * p, radius, rim);
        canvas.DrawCircle(x, y, radius, top);
        float start = MathF.Atan2(towardLight.Y, towardLight.X) * 180 / MathF.PI - 55;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(x - radius * 0.78f, y - radius * 0.78f, x + radius * 0.78f, y + radius * 0.78f), start, 110);
        canvas.DrawPath(arc, highlight);
    }

    /// <summary>Unit vector along the table toward the light (opposite to where shadows fall).</summary>
    private static SKPoint TowardLight(SceneLight light) => Unit(new SKPoint(-light.ShadowPerHeight.X, -light.ShadowPerHeight.Y));

    /// <summary>No two parts of one colour are quite alike in a photo: moulding, age and dirt shift them a little.</summary>
    private static SKColor Vary(SKColor colour, Random random)
    {
        float brightness = 0.92f + 0.16f * random.NextSingle();
        float Channel(byte value) => Math.Clamp(value * brightness * (0.97f + 0.06f * random.NextSingle()), 0, 255);
        return new SKColor((byte)Channel(colour.Red), (byte)Channel(colour.Green), (byte)Channel(colour.Blue), colour.Alpha);
    }

    private static SKPoint Unit(SKPoint v)
    {
        float length = Math.Max(1e-4f, v.Length);
        return new SKPoint(v.X / length, v.Y / length);
    }

    private static float Dot(SKPoint a, SKPoint b) => a.X * b.X + a.Y * b.Y;

    private static SKPoint Middle(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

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
