/*
 * Immutable 2D arithmetic in which operators build new values component by component, Distance and
 * Lerp are composed from them, and implicit conversions bridge to Vector3.
 */
namespace KitLens.Platform.Mathematics;

/// <summary>A 2D point or direction in single precision.</summary>
public readonly record struct Vector2(float X, float Y)
{
    public static readonly Vector2 Zero = new(0, 0);
    public static readonly Vector2 One = new(1, 1);
    public static readonly Vector2 Half = new(0.5f, 0.5f);

    public float Magnitude => MathF.Sqrt((X * X) + (Y * Y));

    public static Vector2 operator +(Vector2 l, Vector2 r) => new(l.X + r.X, l.Y + r.Y);

    public static Vector2 operator -(Vector2 l, Vector2 r) => new(l.X - r.X, l.Y - r.Y);

    public static Vector2 operator -(Vector2 v) => new(-v.X, -v.Y);

    public static Vector2 operator *(Vector2 v, float s) => new(v.X * s, v.Y * s);

    public static Vector2 operator *(float s, Vector2 v) => new(v.X * s, v.Y * s);

    /// <summary>
    /// Dividing by zero does not throw: components become infinite, or NaN for 0 / 0.
    /// </summary>
    public static Vector2 operator /(Vector2 v, float s) => new(v.X / s, v.Y / s);

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 l, Vector2 r) => new(l.X * r.X, l.Y * r.Y);

    /// <summary>
    /// Clamping t prevents overshoot: from (0, 0) to (10, 20), 0.25 gives (2.5, 5) and 3 gives (10,
    /// 20).
    /// </summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + ((to - from) * Math.Clamp(t, 0f, 1f));

    public static float Distance(Vector2 l, Vector2 r) => (l - r).Magnitude;

    /// <summary>
    /// Drops Z without a cast, so a round trip through Vector2 returns Z as 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>
    /// The invariant culture keeps a dot as decimal separator on every machine.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##})");
}
