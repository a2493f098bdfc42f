/*
 * Paints one random piece of clutter per call and reports where it landed. Draw moves the canvas
 * so that the thing's own centre is (0, 0), and one of six helpers paints there, with sizes as
 * multiples of the pitch, and returns its extent in those same local units, shadow left out. Draw
 * then carries the extents into the photo with a matrix equal to the one the canvas used. Every
 * choice comes from the caller's Random, so adding, dropping or reordering a draw changes what a
 * given seed produces from that point on.
 */
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Things on the table that are not parts and must get no box: coins, pens, paper clips, crumbs,
/// rubber bands and scraps of paper. Sizes are in stud pitches (8 mm). Each drawing gives back the boxes
/// it covers in the photo (a scatter of crumbs one box per crumb), so that training can hold those
/// cells down.
/// </summary>
internal static class ClutterDrawer
{
    /// <summary>Draws one thing at (x, y) on the table and returns its boxes in photo pixels (not clipped).</summary>
    public static IReadOnlyList<ClutterBox> Draw(SKCanvas canvas, SceneView view, SceneLight light, Random random, double x, double y, double pitch)
    {
        float p = (float)pitch;
        float angle = random.NextSingle() * 360;
        // The same chain as the canvas calls below: turn about the thing's centre, move to (x, y),
        // then apply the view. The two must change together, or the boxes no longer lie over what
        // was painted.
        SKMatrix placed = SKMatrix.Concat(view.Matrix, SKMatrix.Concat(SKMatrix.CreateTranslation((float)x, (float)y), SKMatrix.CreateRotationDegrees(angle)));
        canvas.Save();
        canvas.SetMatrix(view.Matrix);
        canvas.Translate((float)x, (float)y);
        canvas.RotateDegrees(angle);
        // The floor of 0.3 keeps the blur above zero at a small pitch or under a hard light: 0.02
        // pitches at a pitch of 20 would give only 0.24.
        using var shadowBlur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, (float)Math.Max(0.3, light.ShadowBlurInPitches * pitch * 0.6));
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, (byte)(light.ShadowAlpha * 0.7)), IsAntialias = true, MaskFilter = shadowBlur };
        // Shifts the shadow as for something a quarter of a pitch (2 mm) high: 2 per unit of
        // height at a pitch of 10 gives 5. Only the coin and the pen use it; the flatter kinds are
        // drawn without a shadow.
        var offset = new SKPoint(light.ShadowPerHeight.X * 0.25f * p, light.ShadowPerHeight.Y * 0.25f * p);
        int kind = random.Next(6);
        SKRect[] local = kind switch
        {
            0 => [Coin(canvas, random, p, shadow, offset)],
            1 => [Pen(canvas, random, p, shadow, offset)],
            2 => [Clip(canvas, random, p)],
            3 => Crumbs(canvas, random, p),
            4 => [Band(canvas, random, p)],
            _ => [Scrap(canvas, random, p)],
        };
        canvas.Restore();
        return [.. local.Select(r => Bounds(placed, r)).Select(b => new ClutterBox(b.Left, b.Top, b.Right, b.Bottom, Crumb: kind == 3))];
    }

    /// <summary>The photo box round a table-plane rectangle seen through <paramref name="matrix"/> (a perspective one keeps straight lines straight, so the corners suffice).</summary>
    private static SKRect Bounds(SKMatrix matrix, SKRect local)
    {
        // The corners are those of the turned rectangle, so the box can be looser than the thing:
        // a coin of radius 10 turned by 45 degrees under a plain view gets a box about 28 wide
        // instead of 20.
        SKPoint[] corners = matrix.MapPoints([new(local.Left, local.Top), new(local.Right, local.Top), new(local.Right, local.Bottom), new(local.Left, local.Bottom)]);
        return new SKRect(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>What a stroked path covers, its corners' mitres included.</summary>
    private static SKRect Outline(SKPaint stroke, SKPath path)
    {
        using SKPath filled = stroke.GetFillPath(path);
        // Bounds of the bare path would follow the centre line of the wire or band and miss half
        // the stroke's width on the outside.
        return filled.TightBounds;
    }

    private static SKRect Coin(SKCanvas canvas, Random random, float p, SKPaint shadow, SKPoint offset)
    {
        // 1 to 1.9 pitches, which makes coins about 16 to 30 mm across.
        float radius = p * (1 + 0.9f * random.NextSingle());
        SKColor[] metals = [new(190, 190, 195), new(205, 170, 85), new(180, 105, 60), new(150, 150, 140)];
        SKColor metal = metals[random.Next(metals.Length)];
        canvas.DrawCircle(offset.X, offset.Y, radius, shadow);
        // The farthest rim point is about 1.42 radii from the shifted gradient centre, so a
        // gradient of 1.5 radii spans the whole coin before it clamps.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(-radius * 0.3f, -radius * 0.3f), radius * 1.5f, [PartDrawer.Tint(metal, 0.4f), metal, PartDrawer.Shade(metal, 0.6f)], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(0, 0, radius, fill);
        using var ring = new SKPaint { Color = PartDrawer.Shade(metal, 0.7f), IsAntialias = true, IsStroke = true, StrokeWidth = 0.08f * radius };
        canvas.DrawCircle(0, 0, radius * 0.85f, ring);
        using var emboss = new SKPaint { Color = PartDrawer.Shade(metal, 0.8f), IsAntialias = true, IsStroke = true, StrokeWidth = 0.05f * radius };
        canvas.DrawCircle(radius * 0.1f, 0, radius * 0.4f, emboss);
        return new SKRect(-radius, -radius, radius, radius);
    }

    private static SKRect Pen(SKCanvas canvas, Random random, float p, SKPaint shadow, SKPoint offset)
    {
        float length = p * (10 + 8 * random.NextSingle());
        float width = p * (0.8f + 0.6f * random.NextSingle());
        (float r, float g, float b) = SurfacePainter.Hsv(random.NextSingle() * 360, random.NextSingle(), 0.15f + 0.8f * random.NextSingle());
        var colour = new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
        var body = new SKRect(-length / 2, -width / 2, length / 2, width / 2);
        canvas.DrawRoundRect(new SKRect(body.Left + offset.X, body.Top + offset.Y, body.Right + offset.X, body.Bottom + offset.Y), width / 2, width / 2, shadow);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, -width / 2), new SKPoint(0, width / 2), [PartDrawer.Tint(colour, 0.4f), colour, PartDrawer.Shade(colour, 0.5f)], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRoundRect(body, width / 2, width / 2, fill);
        using var tip = new SKPaint { Color = new SKColor(170, 170, 170), IsAntialias = true };
        using var cone = new SKPath();
        // The cone's base sits where the body's rounded end is exactly 0.8 widths across: 0.3
        // widths past the centre of the end's circle, whose radius is 0.5, the half-height is 0.4.
        // Moving either number alone leaves a step between body and tip.
        cone.MoveTo(length / 2 - width * 0.2f, -width * 0.4f);
        cone.LineTo(length / 2 + width * 1.2f, 0);
        cone.LineTo(length / 2 - width * 0.2f, width * 0.4f);
        canvas.DrawPath(cone, tip);
        using var clip = new SKPaint { Color = PartDrawer.Shade(colour, 0.7f), IsAntialias = true };
        canvas.DrawRect(-length / 2 + width, -width * 0.15f, length * 0.3f, width * 0.3f, clip);
        // Lopsided because the tip sticks out 1.2 widths on the right: a pen 100 long and 10 wide
        // reaches from -50 to 62.
        return new SKRect(-length / 2, -width / 2, length / 2 + width * 1.2f, width / 2);
    }

    private static SKRect Clip(SKCanvas canvas, Random random, float p)
    {
        float length = p * (3 + 3 * random.NextSingle());
        float w = length * 0.3f;
        using var wire = new SKPaint
        {
            Color = random.NextDouble() < 0.6 ? new SKColor(185, 185, 190) : new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)),
            IsAntialias = true,
            IsStroke = true,
            StrokeWidth = Math.Max(1, 0.12f * p),
        };
        using var path = new SKPath();
        path.MoveTo(length * 0.3f, w * 0.25f);
        path.LineTo(-length * 0.35f, w * 0.25f);
        // Angles run clockwise from the right, as y points down, so 90 to 270 goes round the left
        // end from the lower wire to the upper one.
        path.ArcTo(new SKRect(-length / 2, -w * 0.25f, -length * 0.2f, w * 0.25f), 90, 180, false);
        path.LineTo(length * 0.4f, -w * 0.25f);
        // This arc starts at -w / 2 while the wire arrives at -w / 4; without a forced move, the
        // path bridges the gap with a short line and stays one piece.
        path.ArcTo(new SKRect(length * 0.3f, -w / 2, length / 2, w / 2), 270, 180, false);
        path.LineTo(-length * 0.4f, w / 2);
        canvas.DrawPath(path, wire);
        return Outline(wire, path);
    }

    private static SKRect[] Crumbs(SKCanvas canvas, Random random, float p)
    {
        int count = 3 + random.Next(12);
        var crumbs = new SKRect[count];
        for (int i = 0; i < count; i++)
        {
            float size = p * (0.1f + 0.5f * random.NextSingle());
            (float r, float g, float b) = SurfacePainter.Hsv(20 + 30 * random.NextSingle(), 0.2f + 0.5f * random.NextSingle(), 0.3f + 0.65f * random.NextSingle());
            using var paint = new SKPaint { Color = new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255)), IsAntialias = true };
            using var path = new SKPath();
            float cx = (random.NextSingle() - 0.5f) * 4 * p;
            float cy = (random.NextSingle() - 0.5f) * 4 * p;
            var corners = new SKPoint[5 + random.Next(4)];
            for (int k = 0; k < corners.Length; k++)
            {
                double a = k * 2 * Math.PI / corners.Length;
                // Corners lie at even angles and only their distance varies, from 0.5 to 1.5
                // sizes, so the outline is ragged but never crosses itself. The largest crumb
                // reaches 0.9 pitches from its centre.
                float rr = size * (0.5f + random.NextSingle());
                corners[k] = new SKPoint(cx + rr * (float)Math.Cos(a), cy + rr * (float)Math.Sin(a));
            }

            path.AddPoly(corners, close: true);
            canvas.DrawPath(path, paint);
            // Each crumb keeps its own box, as one box round the scatter would also cover the bare
            // table between them.
            crumbs[i] = path.TightBounds;
        }

        return crumbs;
    }

    private static SKRect Band(SKCanvas canvas, Random random, float p)
    {
        (float r, float g, float b) = SurfacePainter.Hsv(random.NextSingle() * 360, 0.3f + 0.6f * random.NextSingle(), 0.4f + 0.5f * random.NextSingle());
        using var paint = new SKPaint { Color = new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255)), IsAntialias = true, IsStroke = true, StrokeWidth = Math.Max(1, p * (0.1f + 0.2f * random.NextSingle())) };
        using var path = new SKPath();
        path.MoveTo(0, 0);
        for (int k = 0; k < 3; k++)
        {
            // Three curves joined end to end from the centre, left open. Control points lie within
            // 4 pitches on each axis and ends within 3, and a Bézier curve stays inside the hull
            // of its points, so the centre line never goes beyond 4.
            path.CubicTo(
                (random.NextSingle() - 0.5f) * 8 * p,
                (random.NextSingle() - 0.5f) * 8 * p,
                (random.NextSingle() - 0.5f) * 8 * p,
                (random.NextSingle() - 0.5f) * 8 * p,
                (random.NextSingle() - 0.5f) * 6 * p,
                (random.NextSingle() - 0.5f) * 6 * p);
        }

        canvas.DrawPath(path, paint);
        return Outline(paint, path);
    }

    private static SKRect Scrap(SKCanvas canvas, Random random, float p)
    {
        (float r, float g, float b) = random.NextDouble() < 0.5 ? (0.95f, 0.95f, 0.93f) : SurfacePainter.Hsv(random.NextSingle() * 360, random.NextSingle() * 0.7f, 0.5f + 0.5f * random.NextSingle());
        using var paint = new SKPaint { Color = new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255)), IsAntialias = true };
        using var path = new SKPath();
        var corners = new SKPoint[3 + random.Next(4)];
        float size = p * (1.5f + 4 * random.NextSingle());
        for (int k = 0; k < corners.Length; k++)
        {
            double a = k * 2 * Math.PI / corners.Length + random.NextDouble() * 0.6;
            // The two distances are drawn separately, so a corner keeps the quadrant of its angle
            // but not the angle itself. Along an axis it can reach 1.5 sizes, up to 8.25 pitches,
            // which is why the box is taken from the finished path and not from the size.
            corners[k] = new SKPoint(size * (0.5f + random.NextSingle()) * (float)Math.Cos(a), size * (0.5f + random.NextSingle()) * (float)Math.Sin(a));
        }

        path.AddPoly(corners, close: true);
        canvas.DrawPath(path, paint);
        return path.TightBounds;
    }
}
