/*
 * Paints one catalogue part, seen from above, onto a canvas the caller owns. DrawShadow and
 * DrawPart are separate calls, and the shadow has to go down first or it would darken the part it
 * belongs to. Both take the part's centre, angle and stud pitch, and scale their drawing by that
 * pitch, so the same arguments keep shadow and body aligned at any size. LightDirection links
 * them: it sets the side the shadow falls on and the lit side of the studs.
 */
using KitLens.DetectionService.Catalogue;
using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>Draws a part seen from above: body with a bevelled rim and, unless it is a tile, lit studs.</summary>
public static class PartPainter
{
    /// <summary>Light comes from the top left; shadows fall to the bottom right.</summary>
    public static readonly SKPoint LightDirection = new(-0.6f, -0.8f);

    /// <summary>Draws the soft shadow a part casts on the surface under it.</summary>
    public static void DrawShadow(SKCanvas canvas, CataloguePart part, float cx, float cy, float angleDegrees, float pitch, byte alpha = 80)
    {
        // Parts three or more plates high throw a longer shadow: at pitch 40 the offset is about
        // (5.0, 6.7) pixels, against (2.2, 2.9) for lower ones.
        float lift = part.HeightInPlates >= 3 ? 1.6f : 0.7f;
        float sx = -LightDirection.X * 0.13f * pitch * lift;
        float sy = -LightDirection.Y * 0.13f * pitch * lift;
        using var blur = SKImageFilter.CreateBlur(0.2f * pitch, 0.2f * pitch);
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, alpha), IsAntialias = true, ImageFilter = blur };
        canvas.Save();
        // The offset is applied before the rotation, so it stays in canvas axes and the shadow
        // falls to the bottom right whatever the part's angle.
        canvas.Translate(cx + sx, cy + sy);
        canvas.RotateDegrees(angleDegrees);
        float halfLong = part.Length * pitch / 2;
        float halfShort = part.Width * pitch / 2;
        canvas.DrawRoundRect(new SKRect(-halfLong, -halfShort, halfLong, halfShort), 0.08f * pitch, 0.08f * pitch, paint);
        canvas.Restore();
    }

    /// <summary>Draws the part with its centre at (cx, cy), its long side turned by <paramref name="angleDegrees"/>.</summary>
    public static void DrawPart(SKCanvas canvas, CataloguePart part, float cx, float cy, float angleDegrees, float pitch)
    {
        var colour = new SKColor(part.Colour.R, part.Colour.G, part.Colour.B);
        float halfLong = part.Length * pitch / 2;
        float halfShort = part.Width * pitch / 2;
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(angleDegrees);

        // The light's direction expressed in the part's own frame, so studs are lit the same way whatever the turn.
        double a = -angleDegrees * Math.PI / 180;
        // Rotating by the negative angle cancels the canvas rotation; at 90 degrees the light
        // becomes (-0.8, 0.6), which the canvas turns back to (-0.6, -0.8).
        var light = new SKPoint(
            (float)(LightDirection.X * Math.Cos(a) - LightDirection.Y * Math.Sin(a)),
            (float)(LightDirection.X * Math.Sin(a) + LightDirection.Y * Math.Cos(a)));

        var body = new SKRect(-halfLong, -halfShort, halfLong, halfShort);
        using (var fill = new SKPaint { Color = colour, IsAntialias = true })
        {
            canvas.DrawRoundRect(body, 0.05f * pitch, 0.05f * pitch, fill);
        }

        using (var rim = new SKPaint { Color = Shade(colour, 0.8f), IsAntialias = true, IsStroke = true, StrokeWidth = 0.05f * pitch })
        {
            // SKRect is a struct, so inflating this copy leaves body unchanged. The 0.03 inset
            // exceeds half the 0.05 stroke, which keeps the rim inside the body's edge.
            SKRect inset = body;
            inset.Inflate(-0.03f * pitch, -0.03f * pitch);
            canvas.DrawRoundRect(inset, 0.04f * pitch, 0.04f * pitch, rim);
        }

        if (part.HasStuds)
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
            for (int i = 0; i < part.Length; i++)
            {
                for (int j = 0; j < part.Width; j++)
                {
                    // Stud centres sit half a pitch in from the edges: length 4 at pitch 40 gives
                    // -60, -20, 20 and 60.
                    float sx = (i + 0.5f) * pitch - halfLong;
                    float sy = (j + 0.5f) * pitch - halfShort;
                    // The dark disc is drawn first and shifted away from the light; the top then
                    // covers all but a thin crescent.
                    canvas.DrawCircle(sx - light.X * 0.09f * pitch, sy - light.Y * 0.09f * pitch, radius, shadow);
                    canvas.DrawCircle(sx, sy, radius, top);
                    // The 110 degree arc starts 55 degrees before the light's angle, so it is
                    // centred on the lit side.
                    float start = (float)(Math.Atan2(light.Y, light.X) * 180 / Math.PI) - 55;
                    var arc = new SKRect(sx - radius * 0.78f, sy - radius * 0.78f, sx + radius * 0.78f, sy + radius * 0.78f);
                    using var path = new SKPath();
                    path.AddArc(arc, start, 110);
                    canvas.DrawPath(path, highlight);
                }
            }
        }

        canvas.Restore();
    }

    /// <summary>
    /// Darkens by scaling the channels; the factor must stay within 0 to 1 to fit a byte.
    /// </summary>
    private static SKColor Shade(SKColor colour, float factor) =>
        new((byte)(colour.Red * factor), (byte)(colour.Green * factor), (byte)(colour.Blue * factor));

    /// <summary>
    /// Moves the channels towards white by the given share, dropping fractions: 100 at 0.45 gives
    /// 169.
    /// </summary>
    private static SKColor Tint(SKColor colour, float amount) =>
        new(
            (byte)(colour.Red + (255 - colour.Red) * amount),
            (byte)(colour.Green + (255 - colour.Green) * amount),
            (byte)(colour.Blue + (255 - colour.Blue) * amount));
}
