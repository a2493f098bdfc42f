/*
 * Checks that a BookMark's Path comes from its kind, with the stored string used for Custom, and
 * that BookMarkList rejects duplicates by reference rather than by content.
 */
namespace TARVIKFileBrowser.Tests.Settings;

public sealed class BookMarkTests
{
    [Fact]
    public void PathsFollowTheKind()
    {
        Assert.Equal("/", new BookMark("Computer", BookMark.SpecialMark.MyComputer, "ignored").Path);
        Assert.Equal("%ios%", new BookMark("Files", BookMark.SpecialMark.iOSPath, "ignored").Path);
        Assert.Equal("/data/x", new BookMark("Mine", BookMark.SpecialMark.Custom, "/data/x").Path);
        Assert.Equal(
            Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
            new BookMark("Pictures", BookMark.SpecialMark.MyPictures, "/ignored").Path);
        // Both enums must agree in number here, so that casting one to the other names the same
        // folder.
        Assert.Equal((int)Environment.SpecialFolder.MyDocuments, (int)BookMark.SpecialMark.MyDocuments);
        Assert.Equal(BookMark.SpecialMark.Personal, BookMark.SpecialMark.MyDocuments);
    }

    [Fact]
    public void WritingThePathStoresItForCustomKinds()
    {
        var mark = new BookMark("Mine", BookMark.SpecialMark.Custom, "/a");
        mark.Path = "/b";
        Assert.Equal("/b", mark.Path);

        var root = new BookMark("Root", BookMark.SpecialMark.MyComputer, "");
        // The write must not throw, but the getter keeps answering from the kind.
        root.Path = "/elsewhere";
        Assert.Equal("/", root.Path);
    }

    [Fact]
    public void TheListKeepsEachObjectOnceButEqualCopiesTwice()
    {
        var list = new BookMarkList();
        var a = new BookMark("A", BookMark.SpecialMark.Custom, "/a");

        list.Add(a);
        list.Add(a);
        // Same contents in a new object: a check by value would leave the count at 1.
        list.Add(new BookMark("A", BookMark.SpecialMark.Custom, "/a"));

        Assert.Equal(2, list.Count);
        Assert.Same(a, list[0]);
        Assert.NotSame(a, list[1]);
    }
}
