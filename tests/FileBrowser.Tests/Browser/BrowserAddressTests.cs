/*
 * Checks that BrowserAddress.Normalize collapses repeated separators, ends in exactly one, and
 * turns null or empty input into the root.
 */
namespace TARVIKFileBrowser.Tests.Browser;

public sealed class BrowserAddressTests
{
    [Theory]
    [InlineData("", "/")]
    [InlineData(null, "/")]
    [InlineData("/x//y///z", "/x/y/z/")]
    [InlineData("/x/y/", "/x/y/")]
    [InlineData("a", "a/")]
    [InlineData("////", "/")]
    public void AddressesEndInOneSeparatorWithNoDoubles(string? path, string expected)
    {
        if (Path.DirectorySeparatorChar != '/')
        {
            // Cases are written with '/'; on Windows "/x/y/" becomes "\x\y\".
            expected = expected.Replace('/', Path.DirectorySeparatorChar);
        }
        Assert.Equal(expected, BrowserAddress.Normalize(path));
    }
}
