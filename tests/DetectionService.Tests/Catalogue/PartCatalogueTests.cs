using System.Text;
using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Tests.Catalogue;

public sealed class PartCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_covers_bricks_plates_and_tiles_each_with_a_picture()
    {
        PartCatalogue catalogue = PartCatalogue.LoadDefault();

        Assert.InRange(catalogue.Parts.Count, 20, 40);
        Assert.Equal(new[] { "brick", "plate", "tile" }, catalogue.Parts.Select(p => p.Kind).Distinct().Order());
        Assert.True(catalogue.Parts.Select(p => (p.Width, p.Length)).Distinct().Count() >= 6);
        Assert.True(catalogue.Colours.Count >= 5);
        Assert.Equal(catalogue.Parts.Count, catalogue.Parts.Select(p => p.PartClass).Distinct().Count());
        string pictures = Path.Combine(RepositoryRoot(), "src", "App", "Assets", "Pictures", "Parts");
        Assert.All(catalogue.Parts, p => Assert.True(File.Exists(Path.Combine(pictures, p.Name + ".png")), $"no picture for {p.Name}"));
        Assert.Equal("brick_2x4_red", catalogue.Find("brick_2x4_red")?.Name);
        Assert.Null(catalogue.Find("BRICK_2X4_RED"));
    }

    [Theory]
    [InlineData("""{"name":"x","partClass":1,"kind":"brick","width":2,"length":4,"colour":"purple"}""", "unknown colour")]
    [InlineData("""{"name":"x","partClass":1,"kind":"slope","width":2,"length":4,"colour":"red"}""", "unknown kind")]
    [InlineData("""{"name":"x","partClass":1,"kind":"brick","width":4,"length":2,"colour":"red"}""", "width <= length")]
    public void A_broken_catalogue_is_refused_with_the_reason(string part, string reason)
    {
        string json = $$"""{"studPitchMm":8,"heights":{"brick":3},"colours":[{"name":"red","rgb":"#FF0000"}],"parts":[{{part}}]}""";

        InvalidDataException refused = Assert.Throws<InvalidDataException>(() => PartCatalogue.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json)), "test"));

        Assert.Contains(reason, refused.Message);
    }

    private static string RepositoryRoot()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "KitLens.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        return folder ?? throw new InvalidOperationException("repository root not found");
    }
}
