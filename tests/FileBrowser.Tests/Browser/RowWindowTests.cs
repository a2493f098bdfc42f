namespace TARVIKFileBrowser.Tests.Browser;

public sealed class RowWindowTests
{
    [Theory]
    [InlineData(25f, 13)]
    [InlineData(30f, 11)]
    [InlineData(306f, 2)]
    [InlineData(400f, 1)]
    public void VisibleCountsTheRowsOfA306UnitViewPlusOne(float height, int visible)
        => Assert.Equal(visible, RowWindow.Visible(height));

    [Theory]
    [InlineData(0f, 100, 0, 13)]
    [InlineData(1f, 100, 87, 99)]
    [InlineData(0.5f, 100, 43, 56)]
    [InlineData(0f, 5, 0, 4)]
    [InlineData(1f, 5, 0, 4)]
    [InlineData(0f, 0, 0, -1)]
    public void TheWindowFollowsTheScrollPosition(float scroll, int items, int first, int last)
    {
        int f = RowWindow.FirstIndex(scroll, items, 25f);
        Assert.Equal(new RowWindow(first, last), RowWindow.For(f, items, 25f));
    }
}
