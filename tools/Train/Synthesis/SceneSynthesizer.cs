/*
 * Paints one random scene back to front and returns it as a JPEG with the boxes of what was laid
 * in it. Generate settles the conditions, view and light first, then the surface, parts and
 * clutter, draws them, and only then roughens and encodes the picture. One Random, seeded by the
 * caller, is passed through every step, so adding, removing or moving a draw changes everything
 * drawn after it for the same seed. The true boxes come from the view's geometry rather than from
 * the finished pixels.
 */
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Generates labelled photos of parts varied far beyond the app's own renders: procedural and
/// photographed surfaces, light of any colour and direction, soft and hard shadows, views tilted up
/// to 40 degrees, 15 to 100 studs across, parts apart, touching, in small heaps and cut by the edge,
/// other objects among them, then blur, noise and JPEG compression. The same seed and request always
/// give the same photo.
/// </summary>
public sealed partial class SceneSynthesizer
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
        // A condition fixed by the request skips its draw, so the same seed gives a different
        // scene than when the condition is left open.
        bool textured = request.Textured ?? random.NextDouble() < 0.75;
        bool touching = request.Touching ?? random.NextDouble() < 0.5;
        bool tilted = request.Tilted ?? random.NextDouble() < 0.5;
        bool near = request.Near ?? random.NextDouble() < 0.5;
        var conditions = new SceneConditions(textured, touching, tilted, near);

        // A given StudsAcross sets the scale whatever near says, and takes no draw.
        double studsAcross = request.StudsAcross ?? (near ? LogUniform(random, 15, 40) : LogUniform(random, 40, 100));
        // Photo pixels per stud at the photo's centre: 1280 pixels over 40 studs give a pitch of
        // 32. All drawing below is scaled by it.
        double pitch = Math.Max(w, h) / studsAcross;
        // Tilted views lean 12 to 40 degrees; the others still lean up to 6.
        double tilt = tilted ? 12 + 28 * random.NextDouble() : 6 * random.NextDouble();
        var view = new SceneView(w, h, Math.Max(w, h) * (0.9 + 0.6 * random.NextDouble()), tilt, random.NextDouble() * 360);
        SceneLight light = RandomLight(random);

        (SurfaceKind kind, IReadOnlyList<NamedTexture> textures) = PickSurface(random, textured, request.HeldOut);
        using SKBitmap tile = SurfacePainter.Paint(random, kind, textures);

        // Given parts are taken as they are; only Layout draws from random here, and only when the
        // request wants parts but names none.
        List<SynthPart> parts = request.Contents != SceneContents.Parts ? []
            : request.Parts is not null ? [.. request.Parts]
            : Layout(random, view, pitch, touching);
        // Clutter-only scenes get 2 to 6 objects. Random layouts get 1 to 4 in 60 percent of
        // cases, while given parts are drawn without any.
        int clutter = request.Contents switch
        {
            SceneContents.Empty => 0,
            SceneContents.ClutterOnly => 2 + random.Next(5),
            _ => request.Parts is null && random.NextDouble() < 0.6 ? 1 + random.Next(4) : 0,
        };

        var clutterBoxes = new List<ClutterBox>();
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            DrawSurface(canvas, view, tile, random, pitch, kind == SurfaceKind.Photographed);
            for (int i = 0; i < clutter; i++)
            {
                SKPoint at = RandomTablePoint(random, view);
                foreach (ClutterBox drawn in ClutterDrawer.Draw(canvas, view, light, random, at.X, at.Y, pitch))
                {
                    // Boxes are cut to the photo, so one from x = -20 to 50 becomes 0 to 50, and
                    // one wholly outside comes back empty and is dropped.
                    SKRect seen = SKRect.Intersect(new SKRect((float)drawn.XMin, (float)drawn.YMin, (float)drawn.XMax, (float)drawn.YMax), new SKRect(0, 0, w, h));
                    if (!seen.IsEmpty)
                    {
                        clutterBoxes.Add(drawn with { XMin = seen.Left, YMin = seen.Top, XMax = seen.Right, YMax = seen.Bottom });
                    }
                }
            }

            // Shadows of parts on the table all go down before any part, or a later shadow would
            // darken a part already drawn.
            foreach (SynthPart part in parts.Where(p => p.Base == 0))
            {
                PartDrawer.DrawShadow(canvas, view, light, part, pitch);
            }

            // Far parts first, so that a near part's sides cover what lies behind it.
            foreach (SynthPart part in parts.OrderBy(p => p.Base).ThenByDescending(p => Distance(p, view.Foot)))
            {
                // A raised part's shadow waits until the lower parts are drawn, since it must fall
                // on top of them.
                if (part.Base > 0)
                {
                    PartDrawer.DrawShadow(canvas, view, light, part, pitch);
                }

                PartDrawer.Draw(canvas, view, light, part, pitch, random);
            }
        }

        // The effects change the pixels directly, before the JPEG is encoded at quality 40 to 95.
        PhotoEffects.Apply(bitmap, random);
        using SKData jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 40 + random.Next(56));
        // The true parts keep the order of the parts list, not the order of drawing.
        return new SynthPhoto(jpeg.ToArray(), w, h, parts.Select(p => Truth(view, p, pitch)).ToList(), clutterBoxes, conditions, textured ? kind.ToString() : "Plain");
    }

    private static TruthPart Truth(SceneView view, SynthPart part, double pitch)
    {
        SKRect full = PartDrawer.Bounds(view, part, pitch);
        var clipped = SKRect.Intersect(full, new SKRect(0, 0, view.Width, view.Height));
        // The floor keeps the division below from failing on a box without area.
        double fullArea = Math.Max(1e-6, full.Width * full.Height);
        // Share of the part's box inside the photo: a box 100 wide with 40 inside at full height
        // gives 0.4, which is under 0.45 and so marks the part as ignored.
        double visible = clipped.IsEmpty ? 0 : clipped.Width * clipped.Height / fullArea;
        (double longSide, double shortSide) = PartDrawer.TopSides(view, part, pitch);
        // Tilt makes the pitch differ across the photo, so it is measured on the part itself: a
        // long side of 120 pixels over 4 studs gives 30. A round part's size across is its Width.
        double localPitch = longSide / (part.Shape == PartShape.Round ? part.Width : part.Length);
        return new TruthPart(clipped.Left, clipped.Top, clipped.Right, clipped.Bottom, longSide, shortSide, localPitch, part.Shape, visible < 0.45, part.Colour, part.Transparent);
    }

    /// <summary>
    /// Picks the surface kind and the list that Paint may choose a texture from; the list goes
    /// along even for kinds that do not use it.
    /// </summary>
    private (SurfaceKind, IReadOnlyList<NamedTexture>) PickSurface(Random random, bool textured, bool heldOut)
    {
        IReadOnlyList<NamedTexture> textures = heldOut ? _textures.HeldOut : _textures.Training;
        if (!textured)
        {
            return (SurfaceKind.Plain, textures);
        }

        // Held-out photos use held-out textures only when asked for a photographed surface; procedural ones are drawn with new seeds.
        double pick = random.NextDouble();
        // With textures at hand 45 percent of textured scenes are photographed and the four
        // procedural kinds share the rest; with an empty list each of those has a chance of one in
        // four.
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
        // World units per tile pixel: at a pitch of 32 a millimetre is 4 units, so a tile pixel of
        // 0.5 mm covers 2.
        float scale = (float)(pitch / 8 * millimetres);
        // The tile is scaled first and then turned, all in the table plane.
        SKMatrix local = SKMatrix.Concat(SKMatrix.CreateRotationDegrees(random.NextSingle() * 360), SKMatrix.CreateScale(scale, scale));
        using SKShader shader = tile.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), local);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.Save();
        // Under the view's matrix both the table polygon and the shader are in table units, so the
        // grain shrinks with distance as the parts do.
        canvas.SetMatrix(view.Matrix);
        using SKPath table = PartDrawer.Polygon(view.VisibleTable());
        canvas.DrawPath(table, paint);
        canvas.Restore();
    }

    private static SceneLight RandomLight(Random random)
    {
        double azimuth = random.NextDouble() * 2 * Math.PI;
        double elevation = (25 + 60 * random.NextDouble()) * Math.PI / 180;
        // Shadow length per unit of height is the cotangent of the light's elevation: 1 at 45
        // degrees, about 2.1 at the lowest 25 and 0.09 at the highest 85.
        double length = 1 / Math.Tan(elevation);
        bool hard = random.NextDouble() < 0.4;
        return new SceneLight(
            new SKPoint((float)(Math.Cos(azimuth) * length), (float)(Math.Sin(azimuth) * length)),
            hard ? 0.03 + 0.07 * random.NextDouble() : 0.15 + 0.4 * random.NextDouble(),
            (byte)random.Next(30, 170),
            0.85 + 0.25 * random.NextDouble(),
            0.45 + 0.35 * random.NextDouble());
    }

    /// <summary>
    /// Any hue and saturation, but the value starts at 0.1, so the result is never pure black.
    /// </summary>
    private static SKColor RandomColour(Random random)
    {
        (float r, float g, float b) = SurfacePainter.Hsv(random.NextSingle() * 360, random.NextSingle(), 0.1f + 0.9f * random.NextSingle());
        return new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    /// <summary>
    /// Needs at least one value; listing a value twice doubles its chance.
    /// </summary>
    private static int Pick(Random random, params int[] values) => values[random.Next(values.Length)];

    /// <summary>
    /// Spreads draws evenly over ratios, not differences: between 40 and 100 half of them fall
    /// below about 63. Both bounds must be positive.
    /// </summary>
    private static double LogUniform(Random random, double low, double high) => low * Math.Pow(high / low, random.NextDouble());

    /// <summary>
    /// Distance in the table plane from the part's centre; its height plays no role.
    /// </summary>
    private static double Distance(SynthPart part, SKPoint point) => Math.Sqrt((part.X - point.X) * (part.X - point.X) + (part.Y - point.Y) * (part.Y - point.Y));
}
