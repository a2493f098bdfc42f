using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Generates labelled photos of parts varied far beyond the app's own renders: procedural and
/// photographed surfaces, light of any colour and direction, soft and hard shadows, views tilted up
/// to 40 degrees, 15 to 100 studs across, parts apart, touching, in small heaps and cut by the edge,
/// other objects among them, then blur, noise and JPEG compression. The same seed and request always
/// give the same photo.
/// </summary>
public sealed class SceneSynthesizer
{
    /// <summary>Kit colours (opaque), neutrals among them on purpose: a grey part on a grey table must still be found.</summary>
    private static readonly SKColor[] s_kitColours =
    [
        new(0xC9, 0x1A, 0x09), new(0x00, 0x55, 0xBF), new(0xF2, 0xCD, 0x37), new(0x23, 0x78, 0x41), new(0x1B, 0x1D, 0x1F),
        new(0xF4, 0xF4, 0xF2), new(0xA0, 0xA5, 0xA9), new(0x6C, 0x6E, 0x68), new(0xE4, 0xCD, 0x9E), new(0x58, 0x2A, 0x12),
        new(0xFE, 0x8A, 0x18), new(0xBB, 0xE9, 0x0B), new(0x5A, 0x93, 0xDB), new(0x0A, 0x34, 0x63), new(0x72, 0x0E, 0x0F),
        new(0xC8, 0x70, 0xA0), new(0x81, 0x00, 0x7B), new(0x95, 0x8A, 0x73), new(0x35, 0x21, 0x00), new(0xA0, 0xBC, 0xAC),
        new(0x18, 0x46, 0x32), new(0x9B, 0xA1, 0x9D), new(0xFF, 0xF0, 0x3A), new(0xD6, 0x79, 0x23), new(0x9B, 0xB2, 0xEF),
        new(0xAA, 0x7D, 0x55), new(0x4B, 0x9F, 0x4A), new(0xF8, 0xBB, 0x3D), new(0x36, 0xAE, 0xBF), new(0xE4, 0xAD, 0xC8),
    ];

    private readonly TextureLibrary _textures;

    public SceneSynthesizer(TextureLibrary textures)
    {
        _textures = textures;
    }

    public SynthPhoto Generate(int seed, SceneRequest request)
    {
        var random = new Random(seed);
        int w = request.Width;
        int h = request.Height;
        bool textured = request.Textured ?? random.NextDouble() < 0.75;
        bool touching = request.Touching ?? random.NextDouble() < 0.5;
        bool tilted = request.Tilted ?? random.NextDouble() < 0.5;
        bool near = request.Near ?? random.NextDouble() < 0.5;
        var conditions = new SceneConditions(textured, touching, tilted, near);

        double studsAcross = request.StudsAcross ?? (near ? LogUniform(random, 15, 40) : LogUniform(random, 40, 100));
        double pitch = Math.Max(w, h) / studsAcross;
        double tilt = tilted ? 12 + 28 * random.NextDouble() : 6 * random.NextDouble();
        var view = new SceneView(w, h, Math.Max(w, h) * (0.9 + 0.6 * random.NextDouble()), tilt, random.NextDouble() * 360);
        SceneLight light = RandomLight(random);

        (SurfaceKind kind, IReadOnlyList<NamedTexture> textures) = PickSurface(random, textured, request.HeldOut);
        using SKBitmap tile = SurfacePainter.Paint(random, kind, textures);

        List<SynthPart> parts = request.Contents != SceneContents.Parts ? []
            : request.Parts is not null ? [.. request.Parts]
            : Layout(random, view, pitch, touching);
        int clutter = request.Contents switch
        {
            SceneContents.Empty => 0,
            SceneContents.ClutterOnly => 2 + random.Next(5),
            _ => request.Parts is null && random.NextDouble() < 0.6 ? 1 + random.Next(4) : 0,
        };

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            DrawSurface(canvas, view, tile, random, pitch, kind == SurfaceKind.Photographed);
            for (int i = 0; i < clutter; i++)
            {
                SKPoint at = RandomTablePoint(random, view);
                ClutterDrawer.Draw(canvas, view, light, random, at.X, at.Y, pitch);
            }

            foreach (SynthPart part in parts.Where(p => p.Base == 0))
            {
                PartDrawer.DrawShadow(canvas, view, light, part, pitch);
            }

            // Far parts first, so that a near part's sides cover what lies behind it.
            foreach (SynthPart part in parts.OrderBy(p => p.Base).ThenByDescending(p => Distance(p, view.Foot)))
            {
                if (part.Base > 0)
                {
                    PartDrawer.DrawShadow(canvas, view, light, part, pitch);
                }

                PartDrawer.Draw(canvas, view, light, part, pitch, random);
            }
        }

        PhotoEffects.Apply(bitmap, random);
        using SKData jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 40 + random.Next(56));
        return new SynthPhoto(jpeg.ToArray(), w, h, parts.Select(p => Truth(view, p, pitch)).ToList(), conditions, textured ? kind.ToString() : "Plain");
    }

    private static TruthPart Truth(SceneView view, SynthPart part, double pitch)
    {
        SKRect full = PartDrawer.Bounds(view, part, pitch);
        var clipped = SKRect.Intersect(full, new SKRect(0, 0, view.Width, view.Height));
        double fullArea = Math.Max(1e-6, full.Width * full.Height);
        double visible = clipped.IsEmpty ? 0 : clipped.Width * clipped.Height / fullArea;
        (double longSide, double shortSide) = PartDrawer.TopSides(view, part, pitch);
        double localPitch = longSide / (part.Shape == PartShape.Round ? part.Width : part.Length);
        return new TruthPart(clipped.Left, clipped.Top, clipped.Right, clipped.Bottom, longSide, shortSide, localPitch, part.Shape, Ignore: visible < 0.45);
    }

    private (SurfaceKind, IReadOnlyList<NamedTexture>) PickSurface(Random random, bool textured, bool heldOut)
    {
        IReadOnlyList<NamedTexture> textures = heldOut ? _textures.HeldOut : _textures.Training;
        if (!textured)
        {
            return (SurfaceKind.Plain, textures);
        }

        // Held-out photos use held-out textures only when asked for a photographed surface; procedural ones are drawn with new seeds.
        double pick = random.NextDouble();
        if (textures.Count > 0 && pick < 0.45)
        {
            return (SurfaceKind.Photographed, textures);
        }

        SurfaceKind[] procedural = [SurfaceKind.Wood, SurfaceKind.Fabric, SurfaceKind.Paper, SurfaceKind.Tiles];
        return (procedural[random.Next(procedural.Length)], textures);
    }

    private static void DrawSurface(SKCanvas canvas, SceneView view, SKBitmap tile, Random random, double pitch, bool photographed)
    {
        // A procedural tile's pixel is 0.1 to 0.6 mm, so grain, weave and writing keep a real size against
        // the 8 mm stud pitch; a photographed floor or wall texture spans a larger area.
        double millimetres = photographed ? 0.3 + 2.2 * random.NextDouble() : 0.1 + 0.5 * random.NextDouble();
        float scale = (float)(pitch / 8 * millimetres);
        SKMatrix local = SKMatrix.Concat(SKMatrix.CreateRotationDegrees(random.NextSingle() * 360), SKMatrix.CreateScale(scale, scale));
        using SKShader shader = tile.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), local);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.Save();
        canvas.SetMatrix(view.Matrix);
        using SKPath table = PartDrawer.Polygon(view.VisibleTable());
        canvas.DrawPath(table, paint);
        canvas.Restore();
    }

    private List<SynthPart> Layout(Random random, SceneView view, double pitch, bool touching)
    {
        double studsArea = view.Width * view.Height / (pitch * pitch);
        int wanted = Math.Clamp((int)(studsArea / (45 + 60 * random.NextDouble())), 1, 26);
        wanted = 1 + random.Next(wanted);
        var placed = new List<SynthPart>();
        for (int attempt = 0; attempt < 300 && placed.Count < wanted; attempt++)
        {
            SynthPart candidate = touching && placed.Count > 0 && random.NextDouble() < 0.8
                ? NextTo(random, placed[random.Next(placed.Count)], pitch)
                : RandomPart(random, view, pitch);
            if (!InView(candidate, view, pitch))
            {
                continue;
            }

            if (placed.All(other => !Overlap(candidate, other, pitch)))
            {
                placed.Add(candidate);
            }
        }

        if (touching && placed.Count > 1 && random.NextDouble() < 0.35)
        {
            // A small heap: one or two parts resting partly on others.
            int heaped = 1 + random.Next(2);
            for (int i = 0; i < heaped; i++)
            {
                SynthPart below = placed[random.Next(placed.Count)];
                SynthPart above = RandomShape(random, below.X + (random.NextDouble() - 0.5) * below.Radius(pitch), below.Y + (random.NextDouble() - 0.5) * below.Radius(pitch), below.HeightInPitches);
                if (placed.Where(p => p.Base > 0).All(other => !Overlap(above, other, pitch)))
                {
                    placed.Add(above);
                }
            }
        }

        return placed;
    }

    private static SynthPart RandomPart(Random random, SceneView view, double pitch)
    {
        SKPoint at = RandomTablePoint(random, view);
        return RandomShape(random, at.X, at.Y, 0);
    }

    private static SKPoint RandomTablePoint(Random random, SceneView view)
    {
        view.Matrix.TryInvert(out SKMatrix inverse);
        return inverse.MapPoint((float)((random.NextDouble() * 1.1 - 0.05) * view.Width), (float)((random.NextDouble() * 1.1 - 0.05) * view.Height));
    }

    private static SynthPart RandomShape(Random random, double x, double y, double baseHeight)
    {
        double pick = random.NextDouble();
        (PartShape shape, int width, int length) = pick switch
        {
            < 0.38 => (PartShape.Brick, Pick(random, 1, 1, 2, 2, 2, 4), Pick(random, 1, 2, 2, 3, 4, 4, 6, 8)),
            < 0.62 => (PartShape.Plate, Pick(random, 1, 1, 2, 2, 4), Pick(random, 1, 2, 2, 3, 4, 4, 6, 8)),
            < 0.74 => (PartShape.Tile, Pick(random, 1, 1, 2), Pick(random, 1, 2, 2, 4, 6)),
            < 0.88 => (PartShape.Slope, Pick(random, 2, 2, 3), Pick(random, 1, 2, 2, 4)),
            _ => (PartShape.Round, Pick(random, 1, 1, 2), 0),
        };
        if (shape == PartShape.Round)
        {
            length = width;
        }

        if (length < width)
        {
            (width, length) = (length, width);
        }

        bool transparent = random.NextDouble() < 0.08;
        SKColor colour = random.NextDouble() < 0.8
            ? s_kitColours[random.Next(s_kitColours.Length)]
            : RandomColour(random);
        if (transparent)
        {
            colour = PartDrawer.Tint(colour, 0.3f);
        }

        double angle = random.NextDouble() < 0.35 ? 90 * random.Next(4) + (random.NextDouble() - 0.5) * 6 : random.NextDouble() * 360;
        return new SynthPart(shape, width, length, colour, transparent, x, y, angle, baseHeight);
    }

    private static SynthPart NextTo(Random random, SynthPart anchor, double pitch)
    {
        SynthPart shape = RandomShape(random, 0, 0, 0);
        bool across = random.NextDouble() < 0.3;
        double angle = anchor.AngleDegrees + (across ? 90 : 0) + (random.NextDouble() < 0.8 ? 0 : (random.NextDouble() - 0.5) * 30);
        shape = shape with { AngleDegrees = angle };
        double a = anchor.AngleDegrees * Math.PI / 180;
        (double cos, double sin) = (Math.Cos(a), Math.Sin(a));

        // Step out from the anchor along one of its axes until the two no longer overlap: then they touch.
        bool alongLength = random.NextDouble() < 0.5;
        double sign = random.NextDouble() < 0.5 ? -1 : 1;
        (double dx, double dy) = alongLength ? (cos * sign, sin * sign) : (-sin * sign, cos * sign);
        double slide = (random.NextDouble() - 0.5) * anchor.Radius(pitch);
        double baseX = anchor.X + (alongLength ? -sin : cos) * slide;
        double baseY = anchor.Y + (alongLength ? cos : sin) * slide;
        double gap = random.NextDouble() * 0.06 * pitch;
        for (double step = 0; step < 2 * (anchor.Radius(pitch) + shape.Radius(pitch)); step += 0.05 * pitch)
        {
            SynthPart moved = shape with { X = baseX + dx * step, Y = baseY + dy * step };
            if (!Overlap(moved, anchor, pitch))
            {
                return moved with { X = moved.X + dx * gap, Y = moved.Y + dy * gap };
            }
        }

        return shape with { X = baseX + dx * 3 * anchor.Radius(pitch), Y = baseY + dy * 3 * anchor.Radius(pitch) };
    }

    private static bool InView(SynthPart part, SceneView view, double pitch)
    {
        SKRect box = PartDrawer.Bounds(view, part, pitch);
        var clipped = SKRect.Intersect(box, new SKRect(0, 0, view.Width, view.Height));
        return !clipped.IsEmpty && clipped.Width * clipped.Height > 0.3 * box.Width * box.Height;
    }

    /// <summary>Separating-axis test of the two footprints, shrunk a hair so that touching is not overlapping.</summary>
    private static bool Overlap(SynthPart a, SynthPart b, double pitch)
    {
        double reach = a.Radius(pitch) + b.Radius(pitch);
        if ((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) > reach * reach || a.Base != b.Base)
        {
            return false;
        }

        SKPoint[] pa = a.Outline(pitch);
        SKPoint[] pb = b.Outline(pitch);
        double margin = 0.01 * pitch;
        foreach (SKPoint[] polygon in new[] { pa, pb })
        {
            for (int i = 0; i < polygon.Length; i++)
            {
                SKPoint p0 = polygon[i];
                SKPoint p1 = polygon[(i + 1) % polygon.Length];
                double nx = p1.Y - p0.Y;
                double ny = p0.X - p1.X;
                double length = Math.Sqrt(nx * nx + ny * ny);
                nx /= length;
                ny /= length;
                (double minA, double maxA) = ProjectOnto(pa, nx, ny);
                (double minB, double maxB) = ProjectOnto(pb, nx, ny);
                if (maxA - margin <= minB || maxB - margin <= minA)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static (double Min, double Max) ProjectOnto(SKPoint[] polygon, double nx, double ny)
    {
        double min = double.MaxValue;
        double max = double.MinValue;
        foreach (SKPoint p in polygon)
        {
            double d = p.X * nx + p.Y * ny;
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }

        return (min, max);
    }

    private static SceneLight RandomLight(Random random)
    {
        double azimuth = random.NextDouble() * 2 * Math.PI;
        double elevation = (25 + 60 * random.NextDouble()) * Math.PI / 180;
        double length = 1 / Math.Tan(elevation);
        bool hard = random.NextDouble() < 0.4;
        return new SceneLight(
            new SKPoint((float)(Math.Cos(azimuth) * length), (float)(Math.Sin(azimuth) * length)),
            hard ? 0.03 + 0.07 * random.NextDouble() : 0.15 + 0.4 * random.NextDouble(),
            (byte)random.Next(30, 170),
            0.85 + 0.25 * random.NextDouble(),
            0.45 + 0.35 * random.NextDouble());
    }

    private static SKColor RandomColour(Random random)
    {
        (float r, float g, float b) = SurfacePainter.Hsv(random.NextSingle() * 360, random.NextSingle(), 0.1f + 0.9f * random.NextSingle());
        return new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    private static int Pick(Random random, params int[] values) => values[random.Next(values.Length)];

    private static double LogUniform(Random random, double low, double high) => low * Math.Pow(high / low, random.NextDouble());

    private static double Distance(SynthPart part, SKPoint point) => Math.Sqrt((part.X - point.X) * (part.X - point.X) + (part.Y - point.Y) * (part.Y - point.Y));
}
