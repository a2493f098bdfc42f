/*
 * Checks the arithmetic that turns a scroll position into the range of items needing rows, without
 * a browser or a scene.
 */
namespace TARVIKFileBrowser.Tests.Browser;

public sealed class RowWindowTests
{
    [Theory]
    // offset, view height, line height, columns, items, first, last
    [InlineData(0f, 464f, 28f, 1, 60, 0, 16)]
    [InlineData(1216f, 464f, 28f, 1, 60, 43, 59)]
    [InlineData(14f, 464f, 28f, 1, 60, 0, 17)]
    [InlineData(28f, 464f, 28f, 1, 60, 1, 17)]
    [InlineData(0f, 306f, 25f, 1, 5, 0, 4)]
    [InlineData(0f, 306f, 25f, 1, 0, 0, -1)]
    [InlineData(0f, 400f, 132f, 4, 10, 0, 9)]
    [InlineData(140f, 300f, 132f, 4, 100, 4, 15)]
    public void EveryItemAtLeastPartlyInViewHasARow(float offset, float view, float line, int columns, int items, int first, int last)
        => Assert.Equal(new RowWindow(first, last), RowWindow.For(offset, view, line, columns, items));

    /// <summary>
    /// Sixty lines of 28 are 1680 units; less the view's 464, the furthest offset is 1216. A scroll
    /// of 2 is held to that.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1216f)]
    [InlineData(0.5f, 608f)]
    [InlineData(2f, 1216f)]
    public void TheOffsetRunsFromTheTopToTheLastFullView(float scroll, float offset)
        => Assert.Equal(offset, RowWindow.Offset(scroll, 60, 1, 28f, 464f), 3);
}
