using System.Runtime.InteropServices;
using KitLens.DetectionService.Catalogue;
using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>
/// Renders a <see cref="Scene"/> as a photo: surface, soft shadows, parts seen through the scene's view
/// (a tilted camera's perspective), then lighting (brightness, tint, vignette, a linear gradient) and
/// sensor noise applied to every pixel, parts and surface alike.
/// </summary>
public static class SceneRenderer
{
    public static SKBitmap Render(Scene scene)
    {
        var bitmap = new SKBitmap(new SKImageInfo(scene.Width, scene.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(scene.Surface);
            canvas.SetMatrix(scene.View);
            float pitch = (float)scene.StudPitch;
            foreach (ScenePart p in scene.Parts)
            {
                PartPainter.DrawShadow(canvas, p.Part, (float)p.CentreX, (float)p.CentreY, (float)p.AngleDegrees, pitch, scene.ShadowAlpha);
            }

            // Farthest from the camera first, so that nearer parts hide what they stand in front of.
            (double footX, double footY) = scene.Foot;
            foreach (ScenePart p in scene.Parts.OrderByDescending(p => Math.Pow(p.CentreX - footX, 2) + Math.Pow(p.CentreY - footY, 2)))
            {
                (double dx, double dy) = scene.Lift(p);
                DrawSide(canvas, p, dx, dy, pitch, scene.SideShade);
                PartPainter.DrawPart(canvas, p.Part, (float)(p.CentreX + dx), (float)(p.CentreY + dy), (float)p.AngleDegrees, pitch);
            }
        }

        if (scene.BlurSigma > 0)
        {
            SKBitmap sharp = bitmap;
            bitmap = new SKBitmap(sharp.Info);
            using (var canvas = new SKCanvas(bitmap))
            using (var blur = SKImageFilter.CreateBlur((float)scene.BlurSigma, (float)scene.BlurSigma, SKShaderTileMode.Clamp))
            using (var paint = new SKPaint { ImageFilter = blur })
            {
                canvas.DrawBitmap(sharp, 0, 0, paint);
            }

            sharp.Dispose();
        }

        ApplyLightAndNoise(bitmap, scene);
        return bitmap;
    }

    /// <summary>The side between the table and the lifted top: the footprint swept up to the top, in shade.</summary>
    private static void DrawSide(SKCanvas canvas, ScenePart part, double dx, double dy, float pitch, double shade)
    {
        int steps = (int)Math.Ceiling(Math.Sqrt(dx * dx + dy * dy));
        if (steps == 0)
        {
            return;
        }

        CatalogueColour c = part.Part.Colour;
        byte alpha = c.Transparent ? (byte)(255 * PartPainter.TransparentOpacity) : (byte)255;
        using var paint = new SKPaint { Color = new SKColor((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), alpha), IsAntialias = true };
        using var path = new SKPath();
        var outline = part.Outline(pitch).Select(p => new SKPoint((float)p.X, (float)p.Y)).ToArray();
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            path.AddPoly(outline.Select(p => new SKPoint(p.X + t * (float)dx, p.Y + t * (float)dy)).ToArray(), close: true);
        }

        // Only what the top leaves to see: a see-through part would otherwise show its tint twice there.
        using var top = new SKPath();
        top.AddPoly(outline.Select(p => new SKPoint(p.X + (float)dx, p.Y + (float)dy)).ToArray(), close: true);
        using SKPath side = path.Op(top, SKPathOp.Difference) ?? new SKPath();
        canvas.DrawPath(side, paint);
    }

    /// <summary>Renders and encodes as JPEG.</summary>
    public static byte[] RenderJpeg(Scene scene, int quality)
    {
        using SKBitmap bitmap = Render(scene);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    private static void ApplyLightAndNoise(SKBitmap bitmap, Scene scene)
    {
        Span<byte> pixels = MemoryMarshal.AsBytes(bitmap.GetPixelSpan());
        int w = scene.Width;
        int h = scene.Height;
        int rowBytes = bitmap.RowBytes;
        var random = new Random(scene.NoiseSeed);
        for (int y = 0; y < h; y++)
        {
            double ny = (double)y / h - 0.5;
            for (int x = 0; x < w; x++)
            {
                double nx = (double)x / w - 0.5;
                double r2 = (nx * nx + ny * ny) * 2;
                double light = scene.Brightness * (1 - scene.Vignette * r2) * (1 + scene.GradientX * nx * 2 + scene.GradientY * ny * 2);
                int o = y * rowBytes + x * 4;
                for (int c = 0; c < 3; c++)
                {
                    double tint = c == 0 ? scene.Cast.R : c == 1 ? scene.Cast.G : scene.Cast.B;
                    double value = pixels[o + c] * light * tint + Gaussian(random) * scene.NoiseSigma;
                    pixels[o + c] = (byte)Math.Clamp(Math.Round(value), 0, 255);
                }
            }
        }
    }

    private static double Gaussian(Random random)
    {
        double u1 = 1 - random.NextDouble();
        double u2 = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
