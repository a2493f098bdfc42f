using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>
/// One part placed in a scene: centre in pixels on the flat table, rotation in degrees (clockwise,
/// y down), and whether it was laid against another part on purpose.
/// </summary>
public sealed record ScenePart(CataloguePart Part, double CentreX, double CentreY, double AngleDegrees, bool Touching = false)
{
    /// <summary>The axis-aligned box of the part's outline at the given stud pitch, on the flat table.</summary>
    public (double XMin, double YMin, double XMax, double YMax) Bounds(double pitch)
    {
        double angle = AngleDegrees * Math.PI / 180;
        double halfLong = Part.Length * pitch / 2;
        double halfShort = Part.Width * pitch / 2;
        double ex = Math.Abs(Math.Cos(angle)) * halfLong + Math.Abs(Math.Sin(angle)) * halfShort;
        double ey = Math.Abs(Math.Sin(angle)) * halfLong + Math.Abs(Math.Cos(angle)) * halfShort;
        return (CentreX - ex, CentreY - ey, CentreX + ex, CentreY + ey);
    }

    /// <summary>Points around the part's footprint on the flat table: its four corners, or points on a round part's circle.</summary>
    public IEnumerable<(double X, double Y)> Outline(double pitch)
    {
        if (Part.Shape.Round)
        {
            double radius = Part.Width * pitch / 2;
            for (int i = 0; i < 24; i++)
            {
                double t = i * Math.PI / 12;
                yield return (CentreX + radius * Math.Cos(t), CentreY + radius * Math.Sin(t));
            }

            yield break;
        }

        double angle = AngleDegrees * Math.PI / 180;
        double cos = Math.Cos(angle);
        double sin = Math.Sin(angle);
        double halfLong = Part.Length * pitch / 2;
        double halfShort = Part.Width * pitch / 2;
        foreach ((double u, double v) in new[] { (-halfLong, -halfShort), (halfLong, -halfShort), (halfLong, halfShort), (-halfLong, halfShort) })
        {
            yield return (CentreX + u * cos - v * sin, CentreY + u * sin + v * cos);
        }
    }
}
