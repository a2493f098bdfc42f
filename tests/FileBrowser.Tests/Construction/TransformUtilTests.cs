/*
 * Checks the helpers that find or create scene objects by name or path and those that empty an
 * object of its children. The tests call a helper repeatedly on the same root and compare object
 * identity, since reuse of existing objects is the rule being kept. A host is created first in
 * each test.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;

namespace TARVIKFileBrowser.Tests.Construction;

public sealed class TransformUtilTests
{
    [Fact]
    public void GetCreateWalksBothSeparatorsAndReusesWhatExists()
    {
        using var host = new TestHost(320, 200);
        var root = new ScreenObject("root");

        // The C# escape makes this a/b\c, so both kinds of separator split the path into three
        // names.
        ScreenObject? c = TransformUtil.GetCreate(root, "a/b\\c");

        Assert.NotNull(c);
        Assert.Equal("root/a/b/c", c!.Path);
        Assert.Same(c, TransformUtil.GetCreate(root, "a/b\\c"));
        Assert.Single(root.Children);
        // The doubled slash yields an empty name between a and b. It is skipped, so the path leads
        // to the same object and b still has one child.
        Assert.Same(c, TransformUtil.GetCreate(root, "a//b/c"));
        Assert.Single(root.Find("a/b")!.Children);
    }

    [Fact]
    public void GetCreateNameGivesTheRootForAnEmptyNameAndNothingWithoutARoot()
    {
        using var host = new TestHost(320, 200);
        var root = new ScreenObject("root");

        Assert.Same(root, TransformUtil.GetCreateName(root, ""));
        Assert.Same(root, TransformUtil.GetCreate(root, null));
        Assert.Null(TransformUtil.GetCreateName(null, "x"));
        Assert.Null(TransformUtil.GetCreate(null, "x"));
        ScreenObject made = TransformUtil.GetCreateName(root, "x")!;
        Assert.Same(made, TransformUtil.GetCreateName(root, "x"));
        Assert.Equal(1f, made.Transform.LocalScale.X);
    }

    [Fact]
    public void ClearDestroysEveryChildAtOnce()
    {
        using var host = new TestHost(320, 200);
        var root = new ScreenObject("root");
        // ToList creates the objects once and keeps references to them, so their destroyed state
        // can be read after the root has let go of them.
        var children = Enumerable.Range(0, 4).Select(i => new ScreenObject("c" + i, root)).ToList();

        TransformUtil.Clear(root);

        Assert.Empty(root.Children);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        // Clearing an object that has no children must pass quietly, through either helper.
        TransformUtil.Clear(root);
        TransformUtil.ClearChildren(root);
        Assert.Empty(root.Children);
    }
}
