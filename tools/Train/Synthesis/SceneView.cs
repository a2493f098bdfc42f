using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// How the camera sees the table: a pinhole at focal length <see cref="Focal"/> (pixels), tilted by
/// <see cref="TiltDegrees"/> about an axis turned by <see cref="AxisDegrees"/>. World units are pixels of
/// the photo at its centre; <see cref="Matrix"/> maps the table plane into the photo.
/// </summary>
public sealed class SceneView
{
    public SceneView(int width, int height, double focal, double tiltDegrees, double axisDegrees)
    {
        Width = width;
        Height = height;
        Focal = focal;
        TiltDegrees = tiltDegrees;
        double tilt = tiltDegrees * Math.PI / 180;
        double axis = axisDegrees * Math.PI / 180;
        var perspective = new SKMatrix(1, 0, 0, 0, (float)Math.Cos(tilt), 0, 0, (float)(Math.Sin(tilt) / focal), 1);
        SKMatrix turn = SKMatrix.CreateRotation((float)axis);
        SKMatrix back = SKMatrix.CreateRotation((float)-axis);
        Matrix = SKMatrix.Concat(SKMatrix.CreateTranslation(width / 2f, height / 2f), SKMatrix.Concat(turn, SKMatrix.Concat(perspective, back)));
        CameraHeight = focal * Math.Cos(tilt);
        SKPoint foot = turn.MapPoint(0, (float)(-focal * Math.Sin(tilt)));
        Foot = foot;
    }

    public int Width { get; }

    public int Height { get; }

    public double Focal { get; }

    public double TiltDegrees { get; }

    /// <summary>Table plane (world units, origin at the photo's centre) to photo pixels.</summary>
    public SKMatrix Matrix { get; }

    /// <summary>Camera height above the table, in world units.</summary>
    public double CameraHeight { get; }

    /// <summary>The point of the table right under the camera.</summary>
    public SKPoint Foot { get; }

    /// <summary>
    /// World offset that makes a point at <paramref name="height"/> above the table at (x, y) land where
    /// it appears: seen from the camera it lies further out along the line from the camera's foot.
    /// </summary>
    public SKPoint Lift(double x, double y, double height)
    {
        double k = height / Math.Max(1e-3, CameraHeight - height);
        return new SKPoint((float)((x - Foot.X) * k), (float)((y - Foot.Y) * k));
    }

    public SKPoint Project(SKPoint world, double height)
    {
        SKPoint lift = Lift(world.X, world.Y, height);
        return Matrix.MapPoint(world.X + lift.X, world.Y + lift.Y);
    }

    /// <summary>The table area seen in the photo (its corners pushed a little outward), in world units.</summary>
    public SKPoint[] VisibleTable()
    {
        Matrix.TryInvert(out SKMatrix inverse);
        float mx = Width * 0.1f;
        float my = Height * 0.1f;
        return
        [
            inverse.MapPoint(-mx, -my), inverse.MapPoint(Width + mx, -my),
            inverse.MapPoint(Width + mx, Height + my), inverse.MapPoint(-mx, Height + my),
        ];
    }
}
