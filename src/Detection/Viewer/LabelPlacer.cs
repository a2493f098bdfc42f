using KitLens.Platform.Mathematics;

/// <summary>
/// Places the labels of boxes over a photo so that they cover neither each other nor other boxes, wherever the
/// photo leaves room: first against the box (above, below, beside, inside its top edge), then further away on
/// a leader line. Where the photo is too crowded for that, a label may cover other boxes but never another
/// label; one that finds no such place is hidden until its box is pointed at. The most confident detections
/// choose first. Coordinates are those of the photo area with the origin at its top-left corner and y counted
/// downward; each rect's X and Y is its top-left.
/// </summary>
public static class LabelPlacer
{
    private static readonly LabelSide[] NextToBox =
        [LabelSide.Above, LabelSide.Below, LabelSide.AboveRight, LabelSide.BelowRight, LabelSide.Right, LabelSide.Left, LabelSide.Inside];

    private const int Directions = 16;
    private const int Rings = 6;

    /// <summary>One placed label: its rect and the side of its box it keeps to.</summary>
    public readonly record struct Placement(Rect Label, LabelSide Side);

    /// <summary>
    /// Places label k of size <paramref name="labels"/>[k] for box k inside a photo area of <paramref name="area"/>.
    /// Boxes choose in the order of <paramref name="priority"/> (highest first; in their own order when none is given).
    /// </summary>
    public static Placement[] Place(IReadOnlyList<Rect> boxes, IReadOnlyList<Vector2> labels, Vector2 area, IReadOnlyList<double>? priority = null) =>
        Place(boxes, labels, new Rect(0, 0, area.X, area.Y), area, priority);

    /// <summary>
    /// Places the labels for the part <paramref name="view"/> of the photo area that is on screen: boxes in view
    /// keep their labels inside the view; the labels of boxes out of it wait, hidden, until the view reaches them,
    /// so that none peeks in at the view's edge for a box that is not there.
    /// </summary>
    public static Placement[] Place(IReadOnlyList<Rect> boxes, IReadOnlyList<Vector2> labels, Rect view, Vector2 area, IReadOnlyList<double>? priority = null)
    {
        var placed = new List<Rect>(boxes.Count);
        var result = new Placement[boxes.Count];
        IEnumerable<int> order = Enumerable.Range(0, boxes.Count)
            .OrderByDescending(k => priority?[k] ?? 0)
            .ThenBy(k => k);
        foreach (int k in order)
        {
            if (!Overlap(boxes[k], view))
            {
                result[k] = new Placement(Clamp(Beside(boxes[k], labels[k], LabelSide.Inside), new Rect(0, 0, area.X, area.Y)), LabelSide.Hidden);
                continue;
            }
            result[k] = PlaceOne(k, boxes, labels[k], view, placed);
            if (result[k].Side != LabelSide.Hidden)
            {
                placed.Add(result[k].Label);
            }
        }
        return result;
    }

    /// <summary>The rect of a label of <paramref name="size"/> against <paramref name="side"/> of <paramref name="box"/>.</summary>
    public static Rect Beside(Rect box, Vector2 size, LabelSide side) => side switch
    {
        LabelSide.Above => new Rect(box.XMin, box.YMin - size.Y, size.X, size.Y),
        LabelSide.AboveRight => new Rect(box.XMax - size.X, box.YMin - size.Y, size.X, size.Y),
        LabelSide.Below => new Rect(box.XMin, box.YMax, size.X, size.Y),
        LabelSide.BelowRight => new Rect(box.XMax - size.X, box.YMax, size.X, size.Y),
        LabelSide.Right => new Rect(box.XMax, box.YMin, size.X, size.Y),
        LabelSide.Left => new Rect(box.XMin - size.X, box.YMin, size.X, size.Y),
        _ => new Rect(box.XMin, box.YMin, size.X, size.Y),
    };

    private static Placement PlaceOne(int own, IReadOnlyList<Rect> boxes, Vector2 size, Rect area, List<Rect> placed)
    {
        Rect box = boxes[own];
        foreach (LabelSide side in NextToBox)
        {
            Rect label = Beside(box, size, side);
            if (side == LabelSide.Inside && (box.Width < size.X || box.Height < size.Y * 2))
            {
                continue;
            }
            if (Inside(label, area) && Covers(label, own, boxes, placed) == 0)
            {
                return new Placement(label, side);
            }
        }
        if (FindAway(own, boxes, size, area, placed) is Rect away)
        {
            return new Placement(away, LabelSide.Away);
        }
        return OverBoxes(own, boxes, size, area, placed);
    }

    /// <summary>Rings of spots around the box, nearest first, for a label that has no room against it.</summary>
    private static Rect? FindAway(int own, IReadOnlyList<Rect> boxes, Vector2 size, Rect area, List<Rect> placed)
    {
        Rect box = boxes[own];
        Vector2 centre = box.Center;
        float reach = MathF.Sqrt((box.Width * box.Width) + (box.Height * box.Height)) / 2;
        float step = MathF.Max(size.Y, 8);
        for (int ring = 1; ring <= Rings; ring++)
        {
            float distance = reach + (ring * step) + (size.X / 4);
            for (int d = 0; d < Directions; d++)
            {
                double angle = (Math.PI * 2 * d / Directions) - (Math.PI / 2);
                var spot = new Vector2(centre.X + (distance * (float)Math.Cos(angle)), centre.Y + (distance * (float)Math.Sin(angle)));
                var label = new Rect(spot.X - (size.X / 2), spot.Y - (size.Y / 2), size.X, size.Y);
                if (Inside(label, area) && Covers(label, own, boxes, placed) == 0)
                {
                    return label;
                }
            }
        }
        return null;
    }

    /// <summary>Against the box, covering other boxes but no label; hidden when even that is not to be had.</summary>
    private static Placement OverBoxes(int own, IReadOnlyList<Rect> boxes, Vector2 size, Rect area, List<Rect> placed)
    {
        foreach (LabelSide side in NextToBox)
        {
            Rect label = Beside(boxes[own], size, side);
            if (Inside(label, area) && !placed.Any(other => Overlap(label, other)))
            {
                return new Placement(label, side);
            }
        }
        return new Placement(Clamp(Beside(boxes[own], size, LabelSide.Inside), area), LabelSide.Hidden);
    }

    /// <summary>How many other boxes and placed labels <paramref name="label"/> covers.</summary>
    private static int Covers(Rect label, int own, IReadOnlyList<Rect> boxes, List<Rect> placed)
    {
        int count = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            if (i != own && Overlap(label, boxes[i]))
            {
                count++;
            }
        }
        foreach (Rect other in placed)
        {
            if (Overlap(label, other))
            {
                count++;
            }
        }
        return count;
    }

    // Touching edges are not covering: a label may sit right against a neighbouring box.
    private static bool Overlap(Rect a, Rect b) =>
        a.XMax > b.XMin + 0.5f && a.XMin < b.XMax - 0.5f && a.YMax > b.YMin + 0.5f && a.YMin < b.YMax - 0.5f;

    private static bool Inside(Rect label, Rect area) =>
        label.XMin >= area.XMin && label.YMin >= area.YMin && label.XMax <= area.XMax && label.YMax <= area.YMax;

    private static Rect Clamp(Rect label, Rect area) => label with
    {
        X = Math.Clamp(label.X, area.XMin, MathF.Max(area.XMin, area.XMax - label.Width)),
        Y = Math.Clamp(label.Y, area.YMin, MathF.Max(area.YMin, area.YMax - label.Height)),
    };
}
