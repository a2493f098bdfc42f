namespace KitLens.Platform.Media;

/// <summary>
/// The widths in texture pixels of a sprite's fixed edges for sliced (nine-patch) drawing.
/// All zero means the sprite is not sliced.
/// </summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static readonly SpriteBorder None = new(0, 0, 0, 0);

    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
