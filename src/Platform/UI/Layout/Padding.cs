/*
 * Holds four independent side values, with sums per axis and value equality built on one exact
 * comparison of the sides.
 */
namespace KitLens.Platform.UI.Layout;

/// <summary>Space inside a layout group's edges, in layout units.</summary>
public struct Padding : IEquatable<Padding>
{
    /// <summary>
    /// The order is left, right, top, bottom, so the two horizontal sides come first.
    /// </summary>
    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>
    /// As this is a struct, setting a side on a copy leaves the source unchanged; assign the whole
    /// value back.
    /// </summary>
    public float Left { get; set; }

    public float Right { get; set; }

    public float Top { get; set; }

    public float Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public readonly float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public readonly float Vertical => Top + Bottom;

    /// <summary>The same padding on all four sides.</summary>
    public static Padding All(float value) => new(value, value, value, value);

    /// <summary>
    /// Compares exactly, without tolerance; both operators and the object overload rely on it.
    /// </summary>
    public readonly bool Equals(Padding other) => Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override readonly bool Equals(object? obj) => obj is Padding other && Equals(other);

    /// <summary>
    /// Combines the same four sides that Equals compares, so equal paddings share a hash code.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public static bool operator ==(Padding a, Padding b) => a.Equals(b);

    public static bool operator !=(Padding a, Padding b) => !a.Equals(b);

    public override readonly string ToString() => $"(L {Left}, R {Right}, T {Top}, B {Bottom})";
}
