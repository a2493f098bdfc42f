/*
 * Checks that the list keeps rows only for items in view, reuses them through a pool, and handles
 * selection and clicks on them. The keys of ItemMap are item ids and its values are row objects,
 * so one object can stand for different items as the list scrolls. OpenWith sets up a folder of
 * numbered files; InView works out the expected ids from offset and row height, to be compared
 * with RowIds. The later tests cover single and double clicks and a file that vanishes.
 */
using KitLens.Platform.Mathematics;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class RowListTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    private void OpenWith(int files, float rowHeight = 25f)
    {
        for (int i = 0; i < files; i++)
        {
            _rig.Dir.File($"f{i:D3}.txt");
        }
        _rig.Open(_rig.Settings());
        // The height is changed on a browser that is already open, so Refresh is needed to lay the
        // rows out again with it.
        B.FILE_BASE_HEIGHT = rowHeight;
        B.Refresh();
    }

    private int[] RowIds => B.ItemMap.Keys.Order().ToArray();

    /// <summary>
    /// Rows in use plus rows waiting in the pool. The sum shows whether scrolling made new objects
    /// or reused old ones.
    /// </summary>
    private int LiveRows => B.ItemMap.Count + B.m_Pool!.Children.Count;

    /// <summary>Scrolls so that <paramref name="down"/> is the fraction from the top (0) to the bottom (1).</summary>
    private void ScrollTo(float down) => B.OnMainContentScroll(new Vector2(0, 1 - down));

    /// <summary>Items whose band of the content overlaps the view scrolled <paramref name="offset"/> units down.</summary>
    private IEnumerable<int> InView(float offset, int items, float rowHeight)
        => Enumerable.Range(0, items).Where(i => i * rowHeight < offset + B.ViewPortHeight && (i + 1) * rowHeight > offset);

    /// <summary>
    /// The distance the content can scroll: 100 rows of 25 are 2500 units, which leaves 2036 for a
    /// view 464 high. Dividing an offset by it gives the fraction that ScrollTo takes.
    /// </summary>
    private float Range(int items, float rowHeight) => (items * rowHeight) - B.ViewPortHeight;

    [Fact]
    public void OnlyTheRowsInTheListsRealViewExistAtTheTopAndAtTheBottom()
    {
        OpenWith(100);
        // The shipped list is taller than the 306 units the row arithmetic used to assume.
        Assert.True(B.ViewPortHeight > 400f, B.ViewPortHeight.ToString());
        Assert.Equal(InView(0f, 100, 25f), RowIds);
        Assert.Equal(25f * 100, B.ContentHeight);

        ScrollTo(1f);
        Assert.Equal(InView(Range(100, 25f), 100, 25f), RowIds);
        Assert.Equal(99, RowIds[^1]);
        // Partly visible rows at both ends need room beyond the plain quotient. For a view 464
        // high, 464 / 25 is 18.56 and at most 20 rows can touch the view; the limit of 21.56 lets
        // one more exist.
        Assert.True(LiveRows <= (B.ViewPortHeight / 25f) + 3);
        Assert.Equal(B.GetItemInfo(99)!.Name, B.ItemMap[99].GetComponent<FileBaseTemp>()!.fText!.Value);
    }

    [Fact]
    public void ScrollingOneRowMovesOneRowThroughThePool()
    {
        OpenWith(100);
        int[] top = RowIds;
        var first = B.ItemMap[0];

        // Half a unit beyond one row height, so that row 0 is clearly out of view and rounding at
        // the exact edge cannot decide the result.
        ScrollTo(25.5f / Range(100, 25f));

        Assert.Equal(InView(25.5f, 100, 25f), RowIds);
        Assert.Equal(top.Length, RowIds.Length);
        // The object that showed item 0 now shows the new last item, so it was reused. Its place
        // is minus the id times the row height, since y falls towards the bottom.
        Assert.Same(first, B.ItemMap[RowIds[^1]]);
        Assert.Equal(-25f * RowIds[^1], B.ItemMap[RowIds[^1]].Transform.AnchoredPosition.Y);
        int live = LiveRows;
        // At 27 units the same items are in view as at 25.5, so no row may be added or lost.
        ScrollTo(27f / Range(100, 25f));
        Assert.Equal(live, LiveRows);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void ASmallFolderKeepsItsRowsAndAnEmptyOneHasNone(int files, int rows)
    {
        OpenWith(files);
        Assert.Equal(rows, B.ItemMap.Count);
        // The content is shorter than the view, so scrolling to the end must not push any row out;
        // for an empty folder both sides are empty.
        ScrollTo(1f);
        Assert.Equal(Enumerable.Range(0, rows), RowIds);
    }

    [Fact]
    public void ASelectedRowScrolledOutAndBackIsStillOn()
    {
        OpenWith(100, 28f);
        _rig.ClickRow(2);
        Assert.Equal(2, B.SelectingID);

        // The selection is held by id and outlives its row, which is given up here and must be
        // switched on again when item 2 returns.
        ScrollTo(1f);
        Assert.False(B.ItemMap.ContainsKey(2));
        Assert.Equal(2, B.SelectingID);
        ScrollTo(0f);

        Assert.True(B.ItemMap[2].GetComponent<KitLens.Platform.UI.Controls.Toggle>()!.IsOn);
        // Row objects are reused, so one that showed the selected item must not carry its
        // switched-on state to another item.
        Assert.All(B.ItemMap.Where(p => p.Key != 2), p => Assert.False(p.Value.GetComponent<KitLens.Platform.UI.Controls.Toggle>()!.IsOn));
    }

    [Fact]
    public void ClickingAFileFillsTheNameAndEnablesTheFileButtons()
    {
        _rig.Dir.Folder("album");
        _rig.Dir.File("photo.png");
        _rig.Open(_rig.Settings());
        Assert.False(B.m_CopyFile!.Interactable);

        _rig.ClickRow(0);
        Assert.Equal("album", B.FileName);
        Assert.False(B.m_CopyFile.Interactable);

        // The pause keeps the click on the file from counting as the second half of a double
        // click.
        _rig.Host.StepSeconds(0.5f);
        _rig.ClickRow(1);
        Assert.Equal("photo.png", B.FileName);
        Assert.All(new[] { B.m_ShareFile, B.m_CopyFile, B.m_CutFile, B.m_RenameFile, B.m_DeleteButton }, b => Assert.True(b!.Interactable));
    }

    [Fact]
    public void ADoubleClickOpensAFolderAndTwoSlowClicksDoNot()
    {
        _rig.Dir.Folder("album");
        _rig.Dir.File("album/inside.png");
        _rig.Open(_rig.Settings());

        _rig.ClickRow(0);
        _rig.Host.StepSeconds(0.45f);
        _rig.ClickRow(0);
        Assert.Equal(_rig.Dir.Address, B.AddressPath);

        // Without this second pause, the slow click above and the next one would form the pair,
        // and the folder would open one click early.
        _rig.Host.StepSeconds(0.45f);
        _rig.ClickRow(0);
        _rig.ClickRow(0);
        Assert.Equal(_rig.Dir.Address + "album" + Path.DirectorySeparatorChar, B.AddressPath);
        Assert.Equal(new[] { "inside.png" }, _rig.Listed);
    }

    [Fact]
    public void ADoubleClickOnAFileConfirmsIt()
    {
        string photo = _rig.Dir.File("photo.png");
        _rig.Open(_rig.Settings());

        _rig.ClickRow(0);
        _rig.ClickRow(0);

        // The full path is raised once, the panel closes and its rows are given up.
        Assert.Equal(new[] { photo }, _rig.Raised);
        Assert.False(B.m_FileBrowserPanel!.ActiveSelf);
        Assert.Empty(B.ItemMap);
    }

    [Fact]
    public void AFileThatVanishedAfterListingIsLoggedNotThrown()
    {
        string photo = _rig.Dir.File("photo.png");
        _rig.Open(_rig.Settings());
        File.Delete(photo);

        // Selecting reads a file that is gone: the id is still taken, the copy button stays off,
        // and the log names the file.
        B.SelectingID = 0;

        Assert.Equal(0, B.SelectingID);
        Assert.False(B.m_CopyFile!.Interactable);
        Assert.Contains(_rig.Host.LogLines.Entries, e => e.Message.Contains("photo.png", StringComparison.Ordinal));
    }
}
