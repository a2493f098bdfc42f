/*
 * Checks how a list of extensions becomes a dialog pattern: dots, stars and spaces go, case is
 * lowered, repeats collapse, semicolons join the rest, and a catch-all becomes a lone star.
 */
using KitLens.Platform.Hosting.Sdl;

namespace KitLens.Platform.Tests.Hosting;

public sealed class SdlFilePickerTests
{
    [Theory]
    [InlineData("png", "png")]
    [InlineData("*.PNG", "png")]
    [InlineData(".jpg", "jpg")]
    [InlineData("*.jpg, *.jpeg, *.png", "jpg;jpeg;png")]
    [InlineData("jpg;JPG; png", "jpg;png")]
    [InlineData("*.*", "*")]
    [InlineData("*", "*")]
    [InlineData("", "*")]
    public void Extensions_become_the_pattern_the_system_dialog_takes(string extension, string pattern)
    {
        Assert.Equal(pattern, new SdlFilePicker(() => 0).ConvertExtensionToFileType(extension));
    }
}
