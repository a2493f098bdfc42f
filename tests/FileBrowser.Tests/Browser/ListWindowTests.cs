using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

/// <summary>The shipped browser's list has a row wherever the view shows the list: no blank bands, whatever the scroll position or the view's height.</summary>
public sealed class ListWindowTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public ListWindowTests()
    {
        for (int i = 1; i <= 60; i++)
        {
            _rig.Dir.File($"photo {i}.jpg");
        }
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.jpg"));
    }

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    private ScrollView List => B.m_MainContentSR!;

    [Fact]
    public void EveryRowOfASixtyFileFolderIsThereAtEveryScrollPosition()
    {
        Assert.Equal(60, B.ItemNum);
        for (int step = 0; step <= 300; step++)
        {
            List.VerticalNormalizedPosition = 1f - (step / 300f);
            _rig.Host.Step();
            AssertTheViewIsCovered($"scrolled {step}/300");
        }
        Assert.Contains(59, B.ItemMap.Keys);
    }

    [Theory]
    [InlineData(-200f)]
    [InlineData(150f)]
    public void TheRowsFollowTheViewWhenItsHeightChanges(float change)
    {
        List.VerticalNormalizedPosition = 0.5f;
        _rig.Host.Step();
        float before = B.ViewPortHeight;

        // A taller or shorter list, as when the window is resized.
        RectTransform window = B.m_FileBrowserPanel!.Find("Window")!.Transform;
        window.SizeDelta += new Vector2(0, change);
        _rig.Host.Step(2);

        Assert.Equal(before + change, B.ViewPortHeight, 1);
        AssertTheViewIsCovered("after the change");
        List.VerticalNormalizedPosition = 0f;
        _rig.Host.Step();
        AssertTheViewIsCovered("at the end");
    }

    /// <summary>The rows' bands, top to bottom, leave no gap in the view, and each shows its own item at its own place.</summary>
    private void AssertTheViewIsCovered(string when)
    {
        Rect view = List.Viewport!.WorldRect();
        var rows = B.ItemMap.OrderBy(p => p.Key).ToList();
        Assert.NotEmpty(rows);
        float reached = view.YMax;
        foreach ((int id, ScreenObject row) in rows)
        {
            Assert.True(row.ActiveInHierarchy, $"{when}: row {id} is not shown");
            Assert.Equal(B.GetItemInfo(id)!.Name, row.GetComponent<FileBaseTemp>()!.fText!.Value);
            Rect band = row.Transform.WorldRect();
            if (band.YMax >= reached - 0.5f && band.YMin < reached)
            {
                reached = band.YMin;
            }
        }
        Assert.True(reached <= view.YMin + 0.5f, $"{when}: the view from {view.YMin:0.#} to {reached:0.#} has no rows");
    }
}
