/*
 * Chooses parts and their positions by trial: Layout proposes a candidate, either free on the
 * table through RandomPart or beside a placed part through NextTo, and keeps it if InView accepts
 * it and Overlap finds no collision. Positions are in world units on the table, and the view is
 * needed only to pick points and to test visibility. Overlap compares only parts with the same
 * Base, which is what lets heaped parts lie over others. All randomness comes from the Random
 * passed in, so the order of the draws decides the scene.
 */
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>Where the parts go: apart, touching in chains, in small heaps, and over the photo's edge.</summary>
public sealed partial class SceneSynthesizer
{
    private List<SynthPart> Layout(Random random, SceneView view, double pitch, bool touching)
    {
        // The photo's area in square stud pitches: 1200 by 900 at pitch 30 gives 40 * 30 = 1200.
        // At 75 per part that allows 16 parts, and the next draw picks 1 to 16.
        double studsArea = view.Width * view.Height / (pitch * pitch);
        int wanted = Math.Clamp((int)(studsArea / (45 + 60 * random.NextDouble())), 1, 26);
        wanted = 1 + random.Next(wanted);
        var placed = new List<SynthPart>();
        // The attempt limit ends the search on a crowded table, so fewer parts than wanted may
        // come back, even none.
        for (int attempt = 0; attempt < 300 && placed.Count < wanted; attempt++)
        {
            // The first part has no neighbour to join, so it is placed freely even when touching
            // is set. NextTo clears only its anchor; the check against the other parts follows
            // below.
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
                // The new part's Base is the height of the one below, and its centre is moved by
                // at most half that part's radius on each axis, so the two stay stacked.
                SynthPart above = RandomShape(random, below.X + (random.NextDouble() - 0.5) * below.Radius(pitch), below.Y + (random.NextDouble() - 0.5) * below.Radius(pitch), below.HeightInPitches);
                // Only raised parts are compared, as those on the table are meant to be covered.
                // Heaped parts come on top of the wanted count and follow the parts they rest on
                // in the list.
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

    /// <summary>
    /// Picks a point in the photo, up to 5% beyond each edge, and maps it back to the table, so
    /// that parts spread evenly over the picture even in a slanted view. Needs an invertible view
    /// matrix.
    /// </summary>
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
        // Round parts come with length 0 and must get their width here, before the swap below
        // would turn that 0 into the width.
        if (shape == PartShape.Round)
        {
            length = width;
        }

        // Keeps length as the longer side: a brick drawn as width 4, length 1 becomes width 1,
        // length 4.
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

        // About a third of the parts lie within 3 degrees of a right angle; the others take any
        // angle.
        double angle = random.NextDouble() < 0.35 ? 90 * random.Next(4) + (random.NextDouble() - 0.5) * 6 : random.NextDouble() * 360;
        return new SynthPart(shape, width, length, colour, transparent, x, y, angle, baseHeight);
    }

    /// <summary>
    /// Places a part against the anchor by moving it outward in small steps until Overlap reports
    /// it clear, then adds a tiny random gap.
    /// </summary>
    private static SynthPart NextTo(Random random, SynthPart anchor, double pitch)
    {
        // Sorted or spilled parts often lie beside their twins: the same size and colour, edge to edge.
        SynthPart shape = random.NextDouble() < 0.3 ? anchor with { X = 0, Y = 0 } : RandomShape(random, 0, 0, 0);
        bool across = random.NextDouble() < 0.3;
        // Four in five neighbours line up with the anchor or stand square to it; the others are
        // turned by up to 15 degrees more.
        double angle = anchor.AngleDegrees + (across ? 90 : 0) + (random.NextDouble() < 0.8 ? 0 : (random.NextDouble() - 0.5) * 30);
        shape = shape with { AngleDegrees = angle };
        double a = anchor.AngleDegrees * Math.PI / 180;
        (double cos, double sin) = (Math.Cos(a), Math.Sin(a));

        // Step out from the anchor along one of its axes until the two no longer overlap: then they touch.
        bool alongLength = random.NextDouble() < 0.5;
        double sign = random.NextDouble() < 0.5 ? -1 : 1;
        (double dx, double dy) = alongLength ? (cos * sign, sin * sign) : (-sin * sign, cos * sign);
        // Shifts the start sideways, at right angles to the stepping direction, so that neighbours
        // are not all centred on each other.
        double slide = (random.NextDouble() - 0.5) * anchor.Radius(pitch);
        double baseX = anchor.X + (alongLength ? -sin : cos) * slide;
        double baseY = anchor.Y + (alongLength ? cos : sin) * slide;
        double gap = random.NextDouble() * 0.06 * pitch;
        // Once the step exceeds the sum of both radii, Overlap's distance check reports the parts
        // clear, so the search ends within this range. The step size bounds the space left between
        // them.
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

    /// <summary>
    /// Accepts a part when more than 30% of its bounding box is inside the photo, so parts may be
    /// cut by the edge: a 100 by 50 box needs over 1500 square pixels inside.
    /// </summary>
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
        // Cheap exit before the polygon test: circles too far apart cannot meet, and parts at
        // different Base heights count as clear of each other.
        if ((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) > reach * reach || a.Base != b.Base)
        {
            return false;
        }

        SKPoint[] pa = a.Outline(pitch);
        SKPoint[] pb = b.Outline(pitch);
        double margin = 0.01 * pitch;
        // Two convex outlines are apart if their projections separate along the normal of some
        // edge of either one, so both polygons supply axes and a single gap settles it.
        foreach (SKPoint[] polygon in new[] { pa, pb })
        {
            for (int i = 0; i < polygon.Length; i++)
            {
                SKPoint p0 = polygon[i];
                SKPoint p1 = polygon[(i + 1) % polygon.Length];
                double nx = p1.Y - p0.Y;
                double ny = p0.X - p1.X;
                // Unit length keeps the projections in world units, so that the margin means 0.01
                // pitch on every axis.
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

    /// <summary>
    /// Gives the span the polygon covers along the axis, as the smallest and largest dot product of
    /// its corners.
    /// </summary>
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
}
