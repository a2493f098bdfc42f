/*
 * Stores a corner and a size, and derives edges, centre and hit tests from them on each call.
 * Sizes are not validated, and a zero or negative one makes Contains false for every point.
 */
namespace KitLens.Platform.Mathematics;

/// <summary>An axis-aligned rectangle; (X, Y) is its lower-left corner, Y counting upward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public Vector2 Position => new(X, Y);

    /// <summary>
    /// Corners are not sorted; swapped ones give a negative size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Upper edges are excluded, so of two rectangles sharing an edge only one claims a point on
    /// it.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// Strict comparisons mean that merely touching edges do not overlap.
    /// </summary>
    public bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public override string ToString() => FormattableString.Invariant($"(X:{X:0.##}, Y:{Y:0.##}, Width:{Width:0.##}, Height:{Height:0.##})");
}
