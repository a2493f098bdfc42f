using SkiaSharp;

namespace KitLens.DetectionService.Catalogue;

/// <summary>
/// Draws a part seen from above: body with a bevelled rim and, where it has studs, lit studs. A round
/// part is a disc; a slope carries its studs on one row at the high end and shades the rest as a face
/// falling away from the light; a transparent part lets the table show through its tint.
/// </summary>
public static class PartPainter
{
    /// <summary>Light comes from the top left; shadows fall to the bottom right.</summary>
    public static readonly SKPoint LightDirection = new(-0.6f, -0.8f);

    /// <summary>How much of a transparent part's look is its tint; the rest is the table through it.</summary>
    public const float TransparentOpacity = 0.65f;

    /// <summary>Draws the soft shadow a part casts on the surface under it.</summary>
    public static void DrawShadow(SKCanvas canvas, CataloguePart part, float cx, float cy, float angleDegrees, float pitch, byte alpha = 80)
    {
        float lift = part.HeightInPlates >= 3 ? 1.6f : 0.7f;
        float sx = -LightDirection.X * 0.13f * pitch * lift;
        float sy = -LightDirection.Y * 0.13f * pitch * lift;
        byte shade = part.Colour.Transparent ? (byte)(alpha / 3) : alpha;
        using var blur = SKImageFilter.CreateBlur(0.2f * pitch, 0.2f * pitch);
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, shade), IsAntialias = true, ImageFilter = blur };
        canvas.Save();
        canvas.Translate(cx + sx, cy + sy);
        canvas.RotateDegrees(angleDegrees);
        float halfLong = part.Length * pitch / 2;
        float halfShort = part.Width * pitch / 2;
        canvas.DrawRoundRect(new SKRect(-halfLong, -halfShort, halfLong, halfShort), Corner(part, pitch), Corner(part, pitch), paint);
        canvas.Restore();
    }

    /// <summary>Draws the part with its centre at (cx, cy), its long side turned by <paramref name="angleDegrees"/>.</summary>
    public static void DrawPart(SKCanvas canvas, CataloguePart part, float cx, float cy, float angleDegrees, float pitch)
    {
        byte alpha = part.Colour.Transparent ? (byte)(255 * TransparentOpacity) : (byte)255;
        var colour = new SKColor(part.Colour.R, part.Colour.G, part.Colour.B, alpha);
        float halfLong = part.Length * pitch / 2;
        float halfShort = part.Width * pitch / 2;
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(angleDegrees);

        // The light's direction expressed in the part's own frame, so studs are lit the same way whatever the turn.
        double a = -angleDegrees * Math.PI / 180;
        var light = new SKPoint(
            (float)(LightDirection.X * Math.Cos(a) - LightDirection.Y * Math.Sin(a)),
            (float)(LightDirection.X * Math.Sin(a) + LightDirection.Y * Math.Cos(a)));

        var body = new SKRect(-halfLong, -halfShort, halfLong, halfShort);
        float corner = Corner(part, pitch);
        using (var fill = new SKPaint { Color = colour, IsAntialias = true })
        {
            canvas.DrawRoundRect(body, corner, corner, fill);
        }

        if (part.Kind == "slope")
        {
            DrawSlopeFace(canvas, part, colour, light, pitch, halfLong, halfShort);
        }

        using (var rim = new SKPaint { Color = Shade(colour, 0.8f), IsAntialias = true, IsStroke = true, StrokeWidth = 0.05f * pitch })
        {
            SKRect inset = body;
            inset.Inflate(-0.03f * pitch, -0.03f * pitch);
            canvas.DrawRoundRect(inset, Math.Max(0, corner - 0.03f * pitch), Math.Max(0, corner - 0.03f * pitch), rim);
        }

        if (part.HasStuds)
        {
            int rows = part.Kind == "slope" ? 1 : part.Length;
            for (int i = 0; i < rows; i++)
            {
                for (int j = 0; j < part.Width; j++)
                {
                    DrawStud(canvas, colour, light, (i + 0.5f) * pitch - halfLong, (j + 0.5f) * pitch - halfShort, pitch);
                }
            }
        }

        canvas.Restore();
    }

    private static float Corner(CataloguePart part, float pitch) => part.Shape.Round ? part.Width * pitch / 2 : 0.05f * pitch;

    /// <summary>The slope falls from the stud row at one end to the far end; its face is lit by how much it turns to the light.</summary>
    private static void DrawSlopeFace(SKCanvas canvas, CataloguePart part, SKColor colour, SKPoint light, float pitch, float halfLong, float halfShort)
    {
        float start = -halfLong + pitch;
        float facing = Math.Clamp(0.82f + 0.25f * light.X, 0.5f, 1.1f);
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(start, 0),
            new SKPoint(halfLong, 0),
            [Scale(colour, facing + 0.06f), Scale(colour, facing - 0.06f)],
            SKShaderTileMode.Clamp);
        using var face = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(new SKRect(start, -halfShort + 0.04f * pitch, halfLong - 0.04f * pitch, halfShort - 0.04f * pitch), face);
        using var crease = new SKPaint { Color = Shade(colour, 0.7f), IsAntialias = true, StrokeWidth = 0.04f * pitch };
        canvas.DrawLine(start, -halfShort, start, halfShort, crease);
    }

    private static void DrawStud(SKCanvas canvas, SKColor colour, SKPoint light, float sx, float sy, float pitch)
    {
        float radius = 0.3f * pitch;
        using var shadow = new SKPaint { Color = Shade(colour, 0.55f), IsAntialias = true };
        using var top = new SKPaint { Color = colour, IsAntialias = true };
        using var highlight = new SKPaint
        {
            Color = Tint(colour, 0.45f),
            IsAntialias = true,
            IsStroke = true,
            StrokeWidth = 0.07f * pitch,
            StrokeCap = SKStrokeCap.Round,
        };
        canvas.DrawCircle(sx - light.X * 0.09f * pitch, sy - light.Y * 0.09f * pitch, radius, shadow);
        canvas.DrawCircle(sx, sy, radius, top);
        float start = (float)(Math.Atan2(light.Y, light.X) * 180 / Math.PI) - 55;
        var arc = new SKRect(sx - radius * 0.78f, sy - radius * 0.78f, sx + radius * 0.78f, sy + radius * 0.78f);
        using var path = new SKPath();
        path.AddArc(arc, start, 110);
        canvas.DrawPath(path, highlight);
    }

    private static SKColor Shade(SKColor colour, float factor) =>
        new((byte)(colour.Red * factor), (byte)(colour.Green * factor), (byte)(colour.Blue * factor), colour.Alpha);

    private static SKColor Scale(SKColor colour, float factor) =>
        new(
            (byte)Math.Clamp(colour.Red * factor, 0, 255),
            (byte)Math.Clamp(colour.Green * factor, 0, 255),
            (byte)Math.Clamp(colour.Blue * factor, 0, 255),
            colour.Alpha);

    private static SKColor Tint(SKColor colour, float amount) =>
        new(
            (byte)(colour.Red + (255 - colour.Red) * amount),
            (byte)(colour.Green + (255 - colour.Green) * amount),
            (byte)(colour.Blue + (255 - colour.Blue) * amount),
            colour.Alpha);
}
