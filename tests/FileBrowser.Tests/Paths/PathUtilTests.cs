/*
 * Pins the string results of PathUtil: the parent of a folder path, the parent of a file path,
 * joining, file URLs and full paths. Three static tables feed the parent and join theories through
 * MemberData, while the other cases sit beside their tests. The expected strings use "/" as both
 * root and separator, so they describe platforms with that path style. Bad input belongs to the
 * contract too: joining and URLs throw, whereas GetFullPath answers with an empty string.
 */
namespace TARVIKFileBrowser.Tests.Paths;

public sealed class PathUtilTests
{
    /// <summary>
    /// Dots are resolved before the parent is taken: "/a/./b/../c/" becomes "/a/c", whose parent is
    /// "/a".
    /// </summary>
    public static TheoryData<string, string> DirectoryParents => new()
    {
        { "/", "" },
        { "", "" },
        { "/a/b/", "/a" },
        { "/a/b", "/a" },
        { "/a", "/" },
        { "/a/./b/../c/", "/a" },
    };

    /// <summary>
    /// "/a/b/" has an empty file name after its last separator, so the answer is "/a/b", where the
    /// directory variant gives "/a".
    /// </summary>
    public static TheoryData<string, string> FileParents => new()
    {
        { "/a/b/c.txt", "/a/b" },
        { "/a/b/", "/a/b" },
        { "/a", "/" },
        { "/", "" },
        { "", "" },
    };

    public static TheoryData<string[], string> Combinations => new()
    {
        { new[] { "/a", "b", "c.txt" }, "/a/b/c.txt" },
        { new[] { "/a/", "b" }, "/a/b" },
        { new[] { "/a", "/b" }, "/b" },
        { new[] { "/a", "", "b" }, "/a/b" },
        { new[] { "", "b" }, "b" },
        { Array.Empty<string>(), "" },
    };

    [Theory]
    [MemberData(nameof(DirectoryParents))]
    public void DirectoryParentIgnoresTrailingSeparatorAndIsEmptyAtTheRoot(string path, string expected)
        => Assert.Equal(expected, PathUtil.GetDirectoryParentPath(path));

    [Theory]
    [MemberData(nameof(FileParents))]
    public void FileParentTreatsATrailingSeparatorAsAnEmptyFileName(string path, string expected)
        => Assert.Equal(expected, PathUtil.GetFileParentPath(path));

    [Fact]
    public void FileParentOfARelativeNameIsTheWorkingFolder()
        => Assert.Equal(Path.TrimEndingDirectorySeparator(Environment.CurrentDirectory), PathUtil.GetFileParentPath("c.txt"));

    [Theory]
    [MemberData(nameof(Combinations))]
    public void CombineJoinsLeftToRightAndARootedElementRestarts(string[] parts, string expected)
        => Assert.Equal(expected, PathUtil.CombinePaths(parts));

    [Fact]
    public void CombineLetsBadElementsReachTheCaller()
    {
        Assert.Throws<ArgumentNullException>(() => PathUtil.CombinePaths("/a", null!));
        // Assert.Throws wants the exact type, so an ArgumentNullException would not pass here.
        Assert.Throws<ArgumentException>(() => PathUtil.CombinePaths("/a", "b\0c"));
    }

    [Theory]
    [InlineData("/a b/c.txt", "file:///a%20b/c.txt")]
    [InlineData("/x/#1 100%.png", "file:///x/%231%20100%25.png")]
    [InlineData("/", "file:///")]
    public void UrlIsAbsoluteAndPercentEncoded(string path, string expected)
        => Assert.Equal(expected, PathUtil.GetURL(path));

    [Fact]
    public void UrlOfSeveralElementsCombinesThemFirst()
        => Assert.Equal("file:///a%20b/c.txt", PathUtil.GetURL("/a b", "c.txt"));

    /// <summary>
    /// ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt")]
    [InlineData("")]
    public void UrlOfARelativePathFails(string path)
        => Assert.ThrowsAny<ArgumentException>(() => PathUtil.GetURL(path));

    [Theory]
    [InlineData("/a/../b/", "/b/")]
    [InlineData("/a/./b", "/a/b")]
    [InlineData("", "")]
    [InlineData("/a\0b", "")]
    public void FullPathResolvesDotsKeepsTheTrailingSeparatorAndSwallowsFailures(string path, string expected)
        => Assert.Equal(expected, PathUtil.GetFullPath(path));
}
