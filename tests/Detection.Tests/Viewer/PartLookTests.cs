/*
 * Checks how PartLook turns a part's name into readable words, a description, a colour and a label
 * text colour. The tests call its static methods directly, with no screen or service; the colour
 * test also reads the names of the part pictures in the Assets folder beside the test binaries.
 */
using KitLens.Platform.Mathematics;

namespace KitLens.Detection.Tests.Viewer;

public sealed class PartLookTests
{
    [Theory]
    [InlineData("brick_2x4_yellow", "Brick 2x4 yellow")]
    [InlineData("plate_1x6_blue", "Plate 1x6 blue")]
    [InlineData("tile-2x2 red", "Tile 2x2 red")]
    [InlineData("", "Unknown part")]
    [InlineData(null, "Unknown part")]
    public void A_part_name_reads_as_words(string? name, string readable) =>
        Assert.Equal(readable, PartLook.Readable(name));

    [Theory]
    [InlineData("Brick 2 x 4, dark grey", "Brick 2 x 4, dark grey")]
    [InlineData(" ", "Brick 2x4 yellow")]
    [InlineData(null, "Brick 2x4 yellow")]
    public void The_services_description_is_shown_when_it_sends_one(string? description, string shown) =>
        Assert.Equal(shown, PartLook.Describe(new Prediction { name = "brick_2x4_yellow", description = description }));

    [Fact]
    public void Each_part_keeps_one_colour_and_the_catalogue_gets_many()
    {
        string[] names = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Pictures", "Parts"), "*.png")
            .Select(Path.GetFileNameWithoutExtension).ToArray()!;
        Assert.NotEmpty(names);

        // A new string with the same characters is passed, so the colour must follow from the
        // content of the name and not from the string instance.
        Assert.All(names, n => Assert.Equal(PartLook.ColourOf(n), PartLook.ColourOf(new string(n.ToCharArray()))));
        // Some parts may share a colour: 15 distinct ones are enough, or one per picture when the
        // folder holds fewer than 15.
        Assert.True(names.Select(PartLook.ColourOf).Distinct().Count() >= Math.Min(15, names.Length), "parts are told apart by colour");
    }

    [Fact]
    public void Label_text_is_dark_on_light_colours_and_white_on_dark_ones()
    {
        Assert.Equal(Color.White, PartLook.TextOn(new Color(0.1f, 0.1f, 0.4f)));
        Assert.NotEqual(Color.White, PartLook.TextOn(new Color(1f, 0.9f, 0.1f)));
    }
}
