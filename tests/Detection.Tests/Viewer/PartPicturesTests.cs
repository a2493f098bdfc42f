/*
 * Checks where a part's picture comes from: a shipped sprite wins, and any other known part is
 * drawn once and kept in a cache of limited size. The drawing function is the static
 * PartPictures.Source, so each test sets its own before looking pictures up and Dispose clears it.
 */
using KitLens.App.Startup;
using KitLens.Detection.Tests.Support;
using KitLens.DetectionService.Catalogue;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>Pictures for parts the app ships no picture file for: drawn from the catalogue on first request and kept.</summary>
public sealed class PartPicturesTests : IClassFixture<EmbeddedServiceFixture>, IDisposable
{
    private readonly EmbeddedServiceFixture _service;

    public PartPicturesTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>
    /// The source is static and would otherwise outlive the test; xUnit calls this after each test
    /// method.
    /// </summary>
    public void Dispose() => PartPictures.Source = null;

    [Fact]
    public void The_legend_shows_a_shipped_picture_first_and_draws_any_other_catalogue_part()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        PartPictures.Source = new CataloguePictureSource(PartCatalogue.LoadDefault()).Draw;
        Sprite shipped = rig.Inventory.piecesImages.First(s => s.Name == "brick_2x4_red");

        Sprite? drawn = rig.Legend.PictureOf("Brick_2x4_Dark_Grey");

        Assert.Same(shipped, rig.Legend.PictureOf("BRICK_2X4_RED"));
        Assert.DoesNotContain(rig.Inventory.piecesImages, s => s.Name == "brick_2x4_dark_grey");
        Assert.NotNull(drawn);
        Assert.Equal("brick_2x4_dark_grey", drawn.Name);
        Assert.Equal((PartPicture.DefaultSize, PartPicture.DefaultSize), (drawn.Texture.Width, drawn.Texture.Height));
        Color32 middle = drawn.Texture.GetPixel(PartPicture.DefaultSize / 2, PartPicture.DefaultSize / 2);
        Color32 corner = drawn.Texture.GetPixel(2, 2);
        Assert.Equal(255, middle.A);
        // The red channel may differ from 0x6C (108) by 30 either way, so 78 to 138 passes; the
        // transparent corner below shows that the background is not filled.
        Assert.InRange(middle.R, 0x6C - 30, 0x6C + 30);
        Assert.Equal(0, corner.A);
        Assert.Same(drawn, rig.Legend.PictureOf("brick_2x4_dark_grey"));
        Assert.Null(rig.Legend.PictureOf("brick_3x3_plaid"));
    }

    [Fact]
    public void Only_the_most_recently_used_pictures_are_kept_and_each_is_drawn_once()
    {
        var drawn = new List<string>();
        PartPictures.Source = name =>
        {
            drawn.Add(name);
            return name.StartsWith("unknown", StringComparison.Ordinal) ? null : Sprite.CreateWhole(new Texture2D(2, 2), new Vector2(0.5f, 0.5f));
        };

        Sprite? first = PartPictures.Find("part_0");
        // With part_0 this asks for Capacity + 1 names, one more than fits, so part_0, the least
        // recently used, is dropped.
        for (int i = 1; i <= PartPictures.Capacity; i++)
        {
            PartPictures.Find($"part_{i}");
        }

        Assert.Null(PartPictures.Find("unknown_part"));
        Assert.Null(PartPictures.Find("Unknown_Part"));
        Assert.Null(PartPictures.Find("  "));
        Assert.Same(PartPictures.Find("part_2"), PartPictures.Find("PART_2"));
        Assert.NotSame(first, PartPictures.Find("part_0"));
        // The count is part_0 to part_Capacity (Capacity + 1), one call for the unknown part and
        // one more for the dropped part_0. The second spelling of the unknown part, the blank name
        // and both part_2 lookups add nothing, so a null result is remembered too.
        Assert.Equal(PartPictures.Capacity + 3, drawn.Count);
        Assert.Equal(2, drawn.Count(n => n == "part_0"));
        Assert.Single(drawn, "unknown_part");
    }
}
