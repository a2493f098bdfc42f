using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>One part placed in a scene: centre in pixels, rotation in degrees (clockwise, y down).</summary>
public sealed record ScenePart(CataloguePart Part, double CentreX, double CentreY, double AngleDegrees)
{
    /// <summary>The axis-aligned box of the part's outline at the given stud pitch, in pixels.</summary>
    public (double XMin, double YMin, double XMax, double YMax) Bounds(double pitch)
    {
        double angle = AngleDegrees * Math.PI / 180;
        double halfLong = Part.Length * pitch / 2;
        double halfShort = Part.Width * pitch / 2;
        double ex = Math.Abs(Math.Cos(angle)) * halfLong + Math.Abs(Math.Sin(angle)) * halfShort;
        double ey = Math.Abs(Math.Sin(angle)) * halfLong + Math.Abs(Math.Cos(angle)) * halfShort;
        return (CentreX - ex, CentreY - ey, CentreX + ex, CentreY + ey);
    }
}
