/*
 * Checks how a sprite is cut from a texture: the values it reports back, the sizes it derives from
 * them and the settings it refuses. Two tests create valid sprites and read their properties, and
 * a theory runs through cuts that must throw.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Tests.Media;

public sealed class SpriteTests
{
    [Fact]
    public void A_whole_texture_sprite_at_16_pixels_per_unit_measures_its_pixels_over_16()
    {
        using var texture = new Texture2D(640, 480);

        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 640, 480), Vector2.Zero, 16, 0, SpriteMeshType.FullRect);

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 640, 480), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        // 640 / 16 = 40 and 480 / 16 = 30, in units.
        Assert.Equal(new Vector2(40, 30), sprite.Size);
        Assert.Equal(0u, sprite.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, sprite.MeshType);
        Assert.True(sprite.Border.IsEmpty);
    }

    [Fact]
    public void A_centred_pivot_and_a_border_describe_a_sliced_picture_cut_from_the_texture()
    {
        using var texture = new Texture2D(64, 64);

        Sprite sprite = Sprite.Create(texture, new Rect(16, 8, 32, 24), Vector2.Half, 100, 1, SpriteMeshType.Tight, new SpriteBorder(4, 2, 4, 2));

        // The pivot is measured within the cut, not the texture: half of 32 x 24 is (16, 12),
        // without the offset (16, 8).
        Assert.Equal(new Vector2(16, 12), sprite.PivotInPixels);
        Assert.Equal(new SpriteBorder(4, 2, 4, 2), sprite.Border);
        Assert.Equal(1u, sprite.Extrude);
    }

    /// <summary>
    /// Against a 64 x 64 texture: 65 is one pixel too wide, -1 starts outside, 60 + 8 = 68 passes
    /// the edge, then come an empty width and a zero scale. The last border takes 6 + 6 = 12 from a
    /// cut only 10 wide.
    /// </summary>
    public static TheoryData<Rect, float, SpriteBorder> InvalidCuts() => new()
    {
        { new Rect(0, 0, 65, 10), 100, default },
        { new Rect(-1, 0, 10, 10), 100, default },
        { new Rect(60, 60, 8, 8), 100, default },
        { new Rect(0, 0, 0, 10), 100, default },
        { new Rect(0, 0, 10, 10), 0, default },
        { new Rect(0, 0, 10, 10), 100, new SpriteBorder(6, 0, 6, 0) },
    };

    [Theory]
    [MemberData(nameof(InvalidCuts))]
    public void Cuts_outside_the_texture_and_impossible_settings_are_refused(Rect rect, float pixelsPerUnit, SpriteBorder border)
    {
        using var texture = new Texture2D(64, 64);

        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => Sprite.Create(texture, rect, Vector2.Zero, pixelsPerUnit, 0, SpriteMeshType.FullRect, border));
    }
}
