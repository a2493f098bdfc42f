using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// One part laid in a scene, in world units (pixels of the untilted photo): centre, turn in degrees,
/// size in studs, colour, whether it is see-through, and the height its underside rests at (non-zero
/// when it lies on another part).
/// </summary>
public sealed record SynthPart(PartShape Shape, int Width, int Length, SKColor Colour, bool Transparent, double X, double Y, double AngleDegrees, double Base)
{
    /// <summary>Height of the part's body in stud pitches (a brick is 9.6 mm on an 8 mm pitch).</summary>
    public double HeightInPitches => Shape is PartShape.Brick or PartShape.Slope || (Shape == PartShape.Round && Width > 1) ? 1.2 : 0.4;

    public bool HasStuds => Shape != PartShape.Tile;

    /// <summary>Footprint corners (or points round a circle) in world units.</summary>
    public SKPoint[] Outline(double pitch)
    {
        if (Shape == PartShape.Round)
        {
            double radius = Width * pitch / 2;
            return Enumerable.Range(0, 24)
                .Select(i => new SKPoint((float)(X + radius * Math.Cos(i * Math.PI / 12)), (float)(Y + radius * Math.Sin(i * Math.PI / 12))))
                .ToArray();
        }

        double a = AngleDegrees * Math.PI / 180;
        double hl = Length * pitch / 2;
        double hs = Width * pitch / 2;
        (double cos, double sin) = (Math.Cos(a), Math.Sin(a));
        SKPoint Corner(double u, double v) => new((float)(X + u * cos - v * sin), (float)(Y + u * sin + v * cos));
        return [Corner(-hl, -hs), Corner(hl, -hs), Corner(hl, hs), Corner(-hl, hs)];
    }

    /// <summary>Radius of a circle round the footprint, in world units.</summary>
    public double Radius(double pitch) => Shape == PartShape.Round ? Width * pitch / 2 : 0.5 * Math.Sqrt(Length * Length + Width * Width) * pitch;
}
