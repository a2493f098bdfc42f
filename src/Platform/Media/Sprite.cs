using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Media;

/// <summary>
/// A picture cut from a texture: a rectangle of its pixels (y up from the texture's bottom row) with a pivot,
/// a scale in pixels per unit, an edge extrusion, a mesh type and an optional border for sliced drawing.
/// The sprite shares the texture; it does not own or copy it.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, SpriteBorder border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
    }

    public string Name { get; set; } = string.Empty;

    public Texture2D Texture { get; }

    /// <summary>The sprite's pixels in the texture, from its bottom-left corner, in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot relative to <see cref="Rect"/>: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotInPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>Pixels by which the mesh is grown beyond the rectangle's edges (0 for none).</summary>
    public uint Extrude { get; }

    public SpriteMeshType MeshType { get; }

    public SpriteBorder Border { get; }

    /// <summary>The size in world units: <see cref="Rect"/>'s size divided by <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> (texture pixels, y up) of <paramref name="texture"/>.
    /// </summary>
    /// <param name="pivot">Relative to the rectangle, (0, 0) bottom-left to (1, 1) top-right.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit; positive.</param>
    /// <exception cref="ArgumentException">The rectangle is empty or reaches outside the texture.</exception>
    public static Sprite Create(
        Texture2D texture,
        Rect rect,
        Vector2 pivot,
        float pixelsPerUnit = 100f,
        uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight,
        SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"Sprite rectangle {rect} is not inside the texture of {texture.Width} x {texture.Height}.", nameof(rect));
        }
        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }
        if (border.Left < 0 || border.Right < 0 || border.Bottom < 0 || border.Top < 0
            || border.Left + border.Right > rect.Width || border.Bottom + border.Top > rect.Height)
        {
            throw new ArgumentException($"Sprite border {border} does not fit the rectangle {rect}.", nameof(border));
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border);
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite CreateWhole(Texture2D texture, Vector2 pivot, float pixelsPerUnit = 100f, SpriteMeshType meshType = SpriteMeshType.FullRect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, 0, meshType);
    }

    public override string ToString() => $"Sprite '{Name}' {Rect} of {Texture}";
}
