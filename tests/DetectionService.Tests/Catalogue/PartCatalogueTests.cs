/*
 * Checks the default part catalogue's colours, shapes and part names, and the parser's refusal of
 * broken catalogues. The catalogue tests read one shared instance from LoadDefault, so they must
 * not alter it. The refusal test builds its own small JSON and goes through Parse instead. One
 * test also compares the catalogue with picture files in the source tree, so it must run from
 * somewhere below the repository root.
 */
using System.Text;
using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Tests.Catalogue;

public sealed class PartCatalogueTests
{
    private static readonly PartCatalogue s_catalogue = PartCatalogue.LoadDefault();

    [Fact]
    public void The_shipped_palette_names_the_kits_solid_and_transparent_colours()
    {
        string[] expected =
        [
            "red", "blue", "yellow", "green", "black", "white", "orange", "tan", "dark tan", "light grey", "dark grey",
            "reddish brown", "lime", "dark blue", "dark red", "medium blue", "sky blue", "pink", "dark pink", "purple",
            "lavender", "sand green", "olive green", "dark green", "dark orange", "light orange", "light flesh",
            "medium flesh", "brown",
        ];

        // A missing colour gives null, which the fallback turns into true, so an absent name fails
        // just as a transparent one does.
        Assert.All(expected, name => Assert.False(s_catalogue.FindColour(name)?.Transparent ?? true, $"no solid {name}"));
        Assert.True(s_catalogue.Colours.Count(c => !c.Transparent) >= 30);
        Assert.True(s_catalogue.Colours.Count(c => c.Transparent) >= 5);
        // The same hex value may appear twice, once solid and once transparent, because True or
        // False is appended before duplicates are counted.
        Assert.Equal(s_catalogue.Colours.Count, s_catalogue.Colours.Select(c => c.Hex + c.Transparent).Distinct().Count());
    }

    [Fact]
    public void Every_shape_comes_in_every_colour_with_a_unique_name_class_and_description()
    {
        Assert.Equal(s_catalogue.Shapes.Count * s_catalogue.Colours.Count, s_catalogue.Parts.Count);
        Assert.Equal(s_catalogue.Parts.Count, s_catalogue.Parts.Select(p => p.Name).Distinct().Count());
        Assert.Equal(s_catalogue.Parts.Count, s_catalogue.Parts.Select(p => p.PartClass).Distinct().Count());
        Assert.Equal(s_catalogue.Parts.Count, s_catalogue.Parts.Select(p => p.Description).Distinct().Count());

        CataloguePart part = s_catalogue.Find("brick_2x4_dark_grey")!;
        // The name joins kind, width x length and colour with underscores, also inside the colour:
        // "dark grey" becomes dark_grey.
        Assert.Equal(("brick", 2, 4, "dark grey", "Brick 2 x 4, dark grey"), (part.Kind, part.Width, part.Length, part.Colour.Name, part.Description));
        Assert.Equal("Round plate 1 x 1, transparent red", s_catalogue.Find("round_plate_1x1_transparent_red")?.Description);
        Assert.Same(part, s_catalogue.Find(part.Shape, part.Colour));
        // Lookup is case-sensitive: the part exists, but only under its lower-case name.
        Assert.Null(s_catalogue.Find("BRICK_2X4_RED"));
    }

    [Fact]
    public void Bricks_plates_and_tiles_come_one_two_and_four_wide_up_to_sixteen_long_with_round_ones_and_slopes()
    {
        foreach (string kind in new[] { "brick", "plate", "tile" })
        {
            var square = s_catalogue.Shapes.Where(s => s.Kind == kind && !s.Round).ToList();
            // Sorting frees the check from catalogue order, yet the set is exact: adding a 3-wide
            // brick, plate or tile fails here.
            Assert.Equal(new[] { 1, 2, 4 }, square.Select(s => s.Width).Distinct().Order());
            Assert.Contains(square, s => s.Width == 1 && s.Length == 1);
            Assert.Contains(s_catalogue.Shapes, s => s.Kind == kind && s.Round && s.Width == 1 && s.Length == 1);
        }

        Assert.Equal(16, s_catalogue.Shapes.Max(s => s.Length));
        Assert.True(s_catalogue.Shapes.Count(s => s.Kind == "slope") >= 3);
        Assert.All(s_catalogue.Shapes.Where(s => s.Kind == "tile"), s => Assert.False(s.HasStuds));
        Assert.All(s_catalogue.Shapes.Where(s => s.Kind == "slope"), s => Assert.InRange(s.StudCoverage, 0.1, 0.6));
    }

    [Fact]
    public void The_names_of_the_parts_pictured_in_the_app_stay_valid()
    {
        string pictures = Path.Combine(RepositoryRoot(), "src", "App", "Assets", "Pictures", "Parts");
        string[] shipped = Directory.GetFiles(pictures, "*.png").Select(Path.GetFileNameWithoutExtension).ToArray()!;

        // Assert.All passes on an empty list, so without this line a folder holding no pictures
        // would go unnoticed.
        Assert.NotEmpty(shipped);
        Assert.All(shipped, name => Assert.NotNull(s_catalogue.Find(name)));
    }

    /// <summary>
    /// Each row breaks one rule and leaves the rest valid, so the expected words in the message
    /// show which check refused it. In the second row, for example, width 4 exceeds length 2.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"red","rgb":"#FF0000"}""", """{"kind":"slab","width":2,"lengths":[4]}""", "unknown kind")]
    [InlineData("""{"name":"red","rgb":"#FF0000"}""", """{"kind":"brick","width":4,"lengths":[2]}""", "width <= length")]
    [InlineData("""{"name":"red","rgb":"#FF0000"}""", """{"kind":"brick","width":2,"lengths":[4,4]}""", "appears twice")]
    [InlineData("""{"name":"red","rgb":"red"}""", """{"kind":"brick","width":2,"lengths":[4]}""", "#RRGGBB")]
    [InlineData("""{"name":"dark_red","rgb":"#720E0F"}""", """{"kind":"brick","width":2,"lengths":[4]}""", "lower-case words")]
    public void A_broken_catalogue_is_refused_with_the_reason(string colour, string shape, string reason)
    {
        // With two dollar signs only doubled braces interpolate; single ones stay as JSON.
        string json = $$"""{"studPitchMm":8,"heights":{"brick":3},"colours":[{{colour}}],"shapes":[{{shape}}]}""";

        InvalidDataException refused = Assert.Throws<InvalidDataException>(() => PartCatalogue.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json)), "test"));

        Assert.Contains(reason, refused.Message);
    }

    private static string RepositoryRoot()
    {
        // Climbs a folder at a time until the solution file is found. The base directory ends in a
        // separator, so the first step may only strip that: /a/b/ gives /a/b, then /a. Above the
        // root GetDirectoryName returns null, which ends the loop and leads to the exception.
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "KitLens.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        return folder ?? throw new InvalidOperationException("repository root not found");
    }
}
