using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>
/// Keeps the labels of one photo's boxes placed for the room the view leaves them. A new window size, zoom or
/// pan moves the boxes at once (they are anchored to the photo) and their labels with them; once the view has
/// rested for <see cref="SettleSeconds"/>, the labels are placed afresh for the part of the photo in view, so
/// that zooming in spreads a crowd of labels out next to their boxes and zooming out gathers them again.
/// Leader lines follow their boxes every frame.
/// </summary>
public sealed class BoxLabels
{
    /// <summary>How long the view rests before the labels move to their new places.</summary>
    public const double SettleSeconds = 0.15;

    private (Rect Photo, Rect Room) _placedFor;
    private (Rect Photo, Rect Room) _seen;
    private double _changedAt;

    /// <summary>
    /// Places every label of the boxes in <paramref name="area"/> (the photo) for the part of it that shows in
    /// <paramref name="room"/>, the most confident detections first.
    /// </summary>
    public void PlaceNow(ScreenObject area, RectTransform room)
    {
        _placedFor = _seen = ViewOf(area, room);
        if (area.Children.Count == 0)
        {
            return;
        }
        Vector2 size = area.Transform.ComputedSize;
        var boxes = new List<DetectionBox>(area.Children.Count);
        var rects = new List<Rect>(area.Children.Count);
        var labels = new List<Vector2>(area.Children.Count);
        foreach (ScreenObject child in area.Children)
        {
            if (child.GetComponent<DetectionBox>() is { Prediction: Prediction p } box)
            {
                boxes.Add(box);
                rects.Add(new Rect((float)p.xmin * size.X, (float)p.ymin * size.Y, (float)(p.xmax - p.xmin) * size.X, (float)(p.ymax - p.ymin) * size.Y));
                labels.Add(box.LabelSize());
            }
        }
        Rect view = VisiblePart(area, room, size);
        LabelPlacer.Placement[] placements = LabelPlacer.Place(rects, labels, view, size, boxes.Select(b => b.Prediction!.confidence).ToArray());
        for (int k = 0; k < boxes.Count; k++)
        {
            boxes[k].PlaceLabel(placements[k], rects[k]);
        }
    }

    /// <summary>Once a frame: leader lines follow a view that changed, and the labels are placed again once it rests.</summary>
    public void Follow(ScreenObject area, RectTransform room)
    {
        if (area.Children.Count == 0)
        {
            return;
        }
        (Rect Photo, Rect Room) view = ViewOf(area, room);
        double now = Engine.Time.UnscaledTime;
        if (!Same(view, _seen))
        {
            bool resized = MathF.Abs(view.Photo.Width - _seen.Photo.Width) > 0.5f || MathF.Abs(view.Photo.Height - _seen.Photo.Height) > 0.5f;
            _seen = view;
            _changedAt = now;
            if (resized)
            {
                foreach (ScreenObject child in area.Children)
                {
                    child.GetComponent<DetectionBox>()?.FollowLeader(child.Transform.ComputedSize);
                }
            }
            return;
        }
        if (!Same(view, _placedFor) && now - _changedAt >= SettleSeconds)
        {
            PlaceNow(area, room);
        }
    }

    private static (Rect Photo, Rect Room) ViewOf(ScreenObject area, RectTransform room) => (area.Transform.WorldRect(), room.WorldRect());

    private static bool Same((Rect Photo, Rect Room) a, (Rect Photo, Rect Room) b) => Near(a.Photo, b.Photo) && Near(a.Room, b.Room);

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) <= 0.5f && MathF.Abs(a.Y - b.Y) <= 0.5f && MathF.Abs(a.Width - b.Width) <= 0.5f && MathF.Abs(a.Height - b.Height) <= 0.5f;

    /// <summary>The part of the photo inside the room, in the photo's own units from its top-left corner, y counted downward.</summary>
    private static Rect VisiblePart(ScreenObject area, RectTransform room, Vector2 size)
    {
        Rect photo = area.Transform.WorldRect();
        Rect shown = room.WorldRect();
        if (photo.Width <= 0 || photo.Height <= 0)
        {
            return new Rect(0, 0, size.X, size.Y);
        }
        float x0 = Math.Clamp((shown.XMin - photo.XMin) / photo.Width, 0, 1);
        float x1 = Math.Clamp((shown.XMax - photo.XMin) / photo.Width, 0, 1);
        float y0 = Math.Clamp((photo.YMax - shown.YMax) / photo.Height, 0, 1);
        float y1 = Math.Clamp((photo.YMax - shown.YMin) / photo.Height, 0, 1);
        return new Rect(x0 * size.X, y0 * size.Y, (x1 - x0) * size.X, (y1 - y0) * size.Y);
    }
}
