/*
 * Paints one surface tile per call to Paint, which chooses the painter by kind and leaves the new
 * bitmap to the caller to dispose. The procedural painters make their random choices up front,
 * then give Build a function that returns the colour of each pixel, with channels running from 0
 * to 1. Noise fields are read in that function as bytes centred on 128, so they push a colour both
 * up and down. Paper adds ruling and writing on top of what Build made, and Photographed skips
 * Build and recolours a copy of a texture.
 */
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Makes a repeating surface tile: procedural wood grain, carpet and fabric, paper with lines or
/// writing, tiles and plain tables, light and dark, or a photographed texture with its colour and
/// brightness shifted. The tile is drawn repeated under the scene's view.
/// </summary>
internal static class SurfacePainter
{
    /// <summary>
    /// Side of a procedural tile in pixels. Noise fields are made at the same size, so y * TileSize
    /// + x finds the same spot in both; a photographed tile keeps its texture's own size.
    /// </summary>
    public const int TileSize = 512;

    /// <summary>
    /// Only the last case reads the textures, so the list may be empty for the other kinds.
    /// </summary>
    public static SKBitmap Paint(Random random, SurfaceKind kind, IReadOnlyList<NamedTexture> textures)
    {
        return kind switch
        {
            SurfaceKind.Plain => Plain(random),
            SurfaceKind.Wood => Wood(random),
            SurfaceKind.Fabric => Fabric(random),
            SurfaceKind.Paper => Paper(random),
            SurfaceKind.Tiles => Tiles(random),
            _ => Photographed(random, textures),
        };
    }

    /// <summary>A random surface colour: mostly light or mid neutrals and wood tones, sometimes dark or saturated.</summary>
    public static (float R, float G, float B) BaseColour(Random random)
    {
        // One draw decides both extremes: below 0.2 the colour is dark, above 0.85 it is
        // saturated. The ranges do not overlap, so a dark colour stays weakly saturated.
        double pick = random.NextDouble();
        float value = pick < 0.2 ? 0.08f + 0.3f * random.NextSingle() : 0.45f + 0.55f * random.NextSingle();
        float saturation = pick > 0.85 ? 0.3f + 0.5f * random.NextSingle() : 0.25f * random.NextSingle();
        float hue = random.NextSingle() * 360;
        return Hsv(hue, saturation, value);
    }

    /// <summary>
    /// Takes the hue in degrees, from 0 up, and saturation and value from 0 to 1. For hue 30,
    /// saturation 0.5 and value 0.8, c is 0.4, x is 0.2 and m is 0.4, which gives (0.8, 0.6, 0.4).
    /// </summary>
    public static (float R, float G, float B) Hsv(float hue, float saturation, float value)
    {
        float c = value * saturation;
        // Sector of the colour circle, 0 to below 6; a hue of 360 wraps round to 0.
        float h = hue / 60 % 6;
        float x = c * (1 - Math.Abs(h % 2 - 1));
        (float r, float g, float b) = h switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Lifts all three channels equally so that the largest one equals the value.
        float m = value - c;
        return (r + m, g + m, b + m);
    }

    private static SKBitmap Plain(Random random)
    {
        (float r, float g, float b) = BaseColour(random);
        using SKBitmap mottle = Noise.Field(random, TileSize, 4 + random.Next(12));
        float amount = 0.02f + 0.08f * random.NextSingle();
        // Build calls the function for all pixels before it returns, so the noise is still alive
        // while it is read. The other painters rely on this too.
        return Build((x, y) =>
        {
            // Maps noise bytes 0 to 255 onto about -1 to 1, so brightness varies by at most the
            // amount either way.
            float n = 1 + amount * (mottle.GetPixelSpan()[y * TileSize + x] - 128) / 128f;
            return (r * n, g * n, b * n);
        });
    }

    private static SKBitmap Wood(Random random)
    {
        float hue = 18 + 22 * random.NextSingle();
        // A quarter of the woods are dark.
        float value = random.NextDouble() < 0.25 ? 0.2f + 0.2f * random.NextSingle() : 0.45f + 0.5f * random.NextSingle();
        float saturation = random.NextDouble() < 0.15 ? 0.05f : 0.3f + 0.4f * random.NextSingle();
        (float r, float g, float b) = Hsv(hue, saturation, value);
        using SKBitmap warp = Noise.Field(random, TileSize, 3, 2);
        using SKBitmap fine = Noise.Field(random, TileSize, 64, 2);
        float frequency = 0.05f + 0.25f * random.NextSingle();
        float warpAmount = 10 + 60 * random.NextSingle();
        float contrast = 0.08f + 0.25f * random.NextSingle();
        int plank = 60 + random.Next(200);
        // Planks are at least 60 pixels high, so a tile of 512 holds at most 9 of them, and these
        // 10 tints are enough.
        var plankTint = Enumerable.Range(0, TileSize / 60 + 2).Select(_ => 0.85f + 0.3f * random.NextSingle()).ToArray();
        return Build((x, y) =>
        {
            int band = y / plank;
            // Moves the grain by up to warpAmount pixels, which bends the otherwise straight
            // lines.
            float w = (warp.GetPixelSpan()[y * TileSize + x] - 128) / 128f * warpAmount;
            // The 37 rows added per plank shift the sine's phase, so the grain does not run on
            // across a seam.
            float grain = MathF.Sin((y + w + band * 37) * frequency) * 0.5f + 0.5f;
            float n = 1 - contrast * grain + 0.05f * (fine.GetPixelSpan()[y * TileSize + x] - 128) / 128f;
            // The first two rows of each plank are darkened to form the seam.
            float seam = y % plank < 2 ? 0.55f : 1;
            float tint = plankTint[Math.Min(band, plankTint.Length - 1)];
            return (r * n * seam * tint, g * n * seam * tint, b * n * seam * tint);
        });
    }

    private static SKBitmap Fabric(Random random)
    {
        (float r, float g, float b) = BaseColour(random);
        using SKBitmap fibres = Noise.Field(random, TileSize, 128 + random.Next(128), 2);
        using SKBitmap patches = Noise.Field(random, TileSize, 6, 2);
        float amount = 0.1f + 0.35f * random.NextSingle();
        bool woven = random.NextDouble() < 0.5;
        // Radians per pixel, 0.6 to 2.1, so a thread pattern repeats about every 10 down to 3
        // pixels.
        float weave = 0.6f + 1.5f * random.NextSingle();
        (float r2, float g2, float b2) = BaseColour(random);
        // In 70 percent of fabrics the mix is 0 and the second colour has no effect, though it has
        // been drawn all the same.
        float mix = random.NextDouble() < 0.3 ? 0.3f * random.NextSingle() : 0;
        return Build((x, y) =>
        {
            float n = 1 + amount * (fibres.GetPixelSpan()[y * TileSize + x] - 128) / 128f;
            if (woven)
            {
                // The product of the two sines gives alternating light and dark spots, up to 12
                // percent each way.
                n *= 1 + 0.12f * MathF.Sin(x * weave) * MathF.Sin(y * weave);
            }

            float p = mix * (patches.GetPixelSpan()[y * TileSize + x] / 255f);
            return ((r * (1 - p) + r2 * p) * n, (g * (1 - p) + g2 * p) * n, (b * (1 - p) + b2 * p) * n);
        });
    }

    private static SKBitmap Paper(Random random)
    {
        float value = 0.8f + 0.2f * random.NextSingle();
        (float r, float g, float b) = Hsv(30 + 40 * random.NextSingle(), 0.08f * random.NextSingle(), value);
        using SKBitmap grain = Noise.Field(random, TileSize, 96, 2);
        // Not disposed here, because the finished sheet is returned after the lines and writing
        // have been drawn on it.
        SKBitmap bitmap = Build((x, y) =>
        {
            float n = 1 + 0.03f * (grain.GetPixelSpan()[y * TileSize + x] - 128) / 128f;
            return (r * n, g * n, b * n);
        });
        using var canvas = new SKCanvas(bitmap);
        float spacing = 16 + 24 * random.NextSingle();
        var lineColour = random.NextDouble() < 0.7 ? new SKColor(120, 150, 210, 160) : new SKColor(150, 150, 150, 140);
        using var line = new SKPaint { Color = lineColour, StrokeWidth = 1 + random.NextSingle(), IsAntialias = true };
        // 0 leaves the sheet blank, 1 rules lines across it and 2 adds upright ones to make a
        // grid.
        int style = random.Next(3);
        if (style >= 1)
        {
            for (float y = spacing; y < TileSize; y += spacing)
            {
                canvas.DrawLine(0, y, TileSize, y, line);
            }
        }

        if (style == 2)
        {
            for (float x = spacing; x < TileSize; x += spacing)
            {
                canvas.DrawLine(x, 0, x, TileSize, line);
            }
        }

        if (random.NextDouble() < 0.6)
        {
            var inks = new[] { new SKColor(30, 40, 120), new SKColor(20, 20, 20), new SKColor(150, 30, 30), new SKColor(60, 60, 60) };
            using var ink = new SKPaint { Color = inks[random.Next(inks.Length)], StrokeWidth = 1 + 2 * random.NextSingle(), IsStroke = true, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
            float letter = spacing * (0.3f + 0.4f * random.NextSingle());
            // Rows of writing sit a fifth of the spacing above the ruled lines: with a spacing of
            // 20 they start at 16, over the line at 20.
            for (float y = spacing * 0.8f; y < TileSize; y += spacing)
            {
                // Leaves about three rows in ten empty.
                if (random.NextDouble() < 0.3)
                {
                    continue;
                }

                using var path = new SKPath();
                float x = 10 + 30 * random.NextSingle();
                path.MoveTo(x, y);
                while (x < TileSize - 20)
                {
                    float step = letter * (0.5f + random.NextSingle());
                    // Each stroke bulges up to 1.5 letters above the row and ends at most 0.3
                    // above it. Both heights are measured from y, not from the last stroke, so a
                    // row does not drift.
                    path.QuadTo(x + step / 2, y - letter * 1.5f * random.NextSingle(), x + step, y - letter * 0.3f * random.NextSingle());
                    x += step;
                    if (random.NextDouble() < 0.15)
                    {
                        // Leaves a gap between words; without the MoveTo the next stroke would
                        // join across it.
                        x += letter * 1.5f;
                        path.MoveTo(x, y);
                    }
                }

                canvas.DrawPath(path, ink);
            }
        }

        return bitmap;
    }

    private static SKBitmap Tiles(Random random)
    {
        (float r, float g, float b) = BaseColour(random);
        (float r2, float g2, float b2) = random.NextDouble() < 0.3 ? BaseColour(random) : (r, g, b);
        float grout = 0.3f + 0.6f * random.NextSingle();
        int size = 40 + random.Next(160);
        int gap = 1 + random.Next(5);
        using SKBitmap speckle = Noise.Field(random, TileSize, 64, 2);
        // Brightness factors of 0.92 to 1.08, shared out among the tiles so that they are not all
        // alike.
        var variation = Enumerable.Range(0, 200).Select(_ => 0.92f + 0.16f * random.NextSingle()).ToArray();
        return Build((x, y) =>
        {
            int tx = x / size;
            int ty = y / size;
            // Grout takes the left and top edge of each tile, which is enough to separate it from
            // its neighbours.
            if (x % size < gap || y % size < gap)
            {
                return (grout, grout * 0.98f, grout * 0.95f);
            }

            // Alternates like a chessboard. It shows only in the 30 percent of cases where a
            // second colour was drawn; otherwise both colours are equal.
            bool second = (tx + ty) % 2 == 1;
            // A fixed mix of column and row keeps one factor over the whole tile: column 5, row 4
            // gives 155 + 68 = 223, which wraps to entry 23.
            float v = variation[(tx * 31 + ty * 17) % variation.Length] * (1 + 0.06f * (speckle.GetPixelSpan()[y * TileSize + x] - 128) / 128f);
            return second ? (r2 * v, g2 * v, b2 * v) : (r * v, g * v, b * v);
        });
    }

    private static SKBitmap Photographed(Random random, IReadOnlyList<NamedTexture> textures)
    {
        // Without any texture a wood tile stands in, so the caller still gets a surface.
        if (textures.Count == 0)
        {
            return Wood(random);
        }

        // The source stays in the library for later scenes, so it is neither changed nor disposed;
        // the colour shift goes into a new bitmap.
        SKBitmap source = textures[random.Next(textures.Count)].Bitmap;
        var bitmap = new SKBitmap(new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        float brightness = 0.6f + 0.7f * random.NextSingle();
        float saturation = 0.3f + 1.1f * random.NextSingle();
        // Seven in ten keep their hue; the rest get a tint between -0.15 and 0.15.
        float hueShift = random.NextDouble() < 0.3 ? (random.NextSingle() - 0.5f) * 0.3f : 0;
        using var canvas = new SKCanvas(bitmap);
        using var filter = SKColorFilter.CreateColorMatrix(ColourMatrix(brightness, saturation, hueShift));
        using var paint = new SKPaint { ColorFilter = filter };
        canvas.DrawBitmap(source, 0, 0, paint);
        return bitmap;
    }

    /// <summary>Brightness, saturation about the grey axis and a small tint toward red (positive) or blue.</summary>
    private static float[] ColourMatrix(float brightness, float saturation, float tint)
    {
        const float lr = 0.299f;
        const float lg = 0.587f;
        const float lb = 0.114f;
        // At 0 every channel becomes the same weighted grey, at 1 the colours stay, and above 1
        // they grow stronger. The three weights sum to 1, so without a tint a grey stays grey and
        // only its brightness changes.
        float s = saturation;
        return
        [
            brightness * (lr * (1 - s) + s) * (1 + tint), brightness * lg * (1 - s), brightness * lb * (1 - s), 0, 0,
            brightness * lr * (1 - s), brightness * (lg * (1 - s) + s), brightness * lb * (1 - s), 0, 0,
            brightness * lr * (1 - s), brightness * lg * (1 - s), brightness * (lb * (1 - s) + s) * (1 - tint), 0, 0,
            0, 0, 0, 1, 0,
        ];
    }

    private static SKBitmap Build(Func<int, int, (float R, float G, float B)> colour)
    {
        var bitmap = new SKBitmap(new SKImageInfo(TileSize, TileSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        var pixels = new byte[TileSize * TileSize * 4];
        for (int y = 0; y < TileSize; y++)
        {
            for (int x = 0; x < TileSize; x++)
            {
                (float r, float g, float b) = colour(x, y);
                int o = (y * TileSize + x) * 4;
                // Noise and tint can push a channel past 1, as 1.05 * 255 = 267, so it is held at
                // 255 before the cast, which cannot represent more.
                pixels[o] = (byte)Math.Clamp(r * 255, 0, 255);
                pixels[o + 1] = (byte)Math.Clamp(g * 255, 0, 255);
                pixels[o + 2] = (byte)Math.Clamp(b * 255, 0, 255);
                // Full opacity also means the premultiplied format needs no change to the colours.
                pixels[o + 3] = 255;
            }
        }

        // Fills the bitmap in one copy, which relies on its rows being exactly TileSize * 4 bytes
        // without padding.
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }
}
