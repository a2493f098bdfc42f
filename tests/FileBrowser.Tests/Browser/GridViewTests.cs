/*
 * Drives the thumbnail grid with generated JPEGs in the rig's folder. Photos writes the files,
 * OpenGrid opens the browser and clicks the grid button, and the tests then wait with StepUntil,
 * since thumbnails arrive some frames after their cells. CellsInView works out from geometry which
 * items should exist, and the result is compared with ItemMap, which maps item indexes to live
 * cells. The view choice is kept in the rig's preferences.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

/// <summary>The grid of thumbnails on the shipped layout.</summary>
public sealed class GridViewTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    private void Photos(int count, int width = 64, int height = 48)
    {
        // Encoded once and written many times, which keeps a test with 200 files quick.
        byte[] jpeg = Texture2D.CreateFromPixels(width, height, Enumerable.Repeat(new Color32(200, 120, 40, 255), width * height).ToArray()).EncodeToJPG(80);
        for (int i = 0; i < count; i++)
        {
            // Three digits make text order equal number order, so in a folder with only these
            // photos item 7 is "photo 007.jpg".
            File.WriteAllBytes(_rig.Dir[$"photo {i:D3}.jpg"], jpeg);
        }
    }

    private void OpenGrid()
    {
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.jpg"));
        // Clicks the shipped button by its path, so its wiring is tested too; the step after it
        // lets the grid settle.
        _rig.Host.Click("FileBrowser/Panel/Window/TopBar/GridView");
        _rig.Host.Step();
    }

    /// <summary>Items whose cell overlaps the view, worked out from the cells' geometry alone.</summary>
    private List<int> CellsInView()
    {
        Rect view = B.m_MainContentSR!.Viewport!.WorldRect();
        Rect cell = B.m_GridCellTemp!.Transform.Rect;
        // The cast drops a part column: a view 530 wide with cells 100 wide has 5 columns.
        int columns = (int)(view.Width / cell.Width);
        float offset = B.MainContentRT!.AnchoredPosition.Y;
        return Enumerable.Range(0, B.ItemNum)
            .Where(i => (i / columns * cell.Height) < offset + view.Height && ((i / columns) + 1) * cell.Height > offset)
            .ToList();
    }

    /// <summary>
    /// True only for a picture that is set and is none of the stock file icons; an empty sprite
    /// counts as no thumbnail.
    /// </summary>
    private bool ShowsThumbnail(ScreenObject cell)
        => cell.GetComponent<FileBaseTemp>()!.fIcon!.Sprite is { } picture && !B.iconItems!.icons.Contains(picture) && picture != B.iconItems.m_FileIcon;

    [Fact]
    public void OnlyTheCellsInViewExistAndOnlyTheirPhotosAreDecoded()
    {
        Photos(200);
        OpenGrid();

        Assert.True(B.IsGridView);
        List<int> inView = CellsInView();
        Assert.Equal(inView, B.ItemMap.Keys.Order());
        // Guards the comparison above: it would mean little if no cells, or all 200, were in view.
        Assert.InRange(inView.Count, 8, 60);
        _rig.Host.StepUntil(() => inView.All(i => ShowsThumbnail(B.ItemMap[i])), 3000, what: "the thumbnails in view");
        Assert.True(B.Thumbnails.Count <= inView.Count, $"{B.Thumbnails.Count} decoded for {inView.Count} cells");

        // Cells sit side by side, a line of them across the view.
        ScreenObject first = B.ItemMap[0];
        ScreenObject second = B.ItemMap[1];
        Assert.Equal(first.Transform.WorldRect().YMax, second.Transform.WorldRect().YMax, 1);
        Assert.True(second.Transform.WorldRect().XMin >= first.Transform.WorldRect().XMax - 0.5f);

        // Zero is the bottom of the scroll range, so the last item, 199, must now have a cell.
        B.m_MainContentSR!.VerticalNormalizedPosition = 0f;
        _rig.Host.Step();
        List<int> atTheEnd = CellsInView();
        Assert.Equal(atTheEnd, B.ItemMap.Keys.Order());
        Assert.Contains(199, atTheEnd);
        _rig.Host.StepUntil(() => atTheEnd.All(i => ShowsThumbnail(B.ItemMap[i])), 3000, what: "the thumbnails at the end");
        // Thumbnails from the first view may still be held, so the limit is the sum of both views,
        // far below 200.
        Assert.True(B.Thumbnails.Count <= inView.Count + atTheEnd.Count);
    }

    [Fact]
    public void AThumbnailIsDecodedSmallAndTheChoiceOfViewIsRemembered()
    {
        Photos(1, 1600, 1200);
        _rig.Dir.Folder("album");
        OpenGrid();
        _rig.Host.StepUntil(() => ShowsThumbnail(B.ItemMap[1]), 3000, what: "the thumbnail");

        Sprite thumbnail = B.ItemMap[1].GetComponent<FileBaseTemp>()!.fIcon!.Sprite!;
        Assert.Equal(ThumbnailCache.Size, thumbnail.Texture.Width);
        // 120 is a tenth of 1200, so keeping the photo's shape implies a width of 160.
        Assert.Equal(120, thumbnail.Texture.Height);
        Assert.Same(B.iconItems!.m_DirectoryIcon, B.ItemMap[0].GetComponent<FileBaseTemp>()!.fIcon!.Sprite);
        // The default is the opposite of the expected value, here and in the check after ListView,
        // so a preference that was never written fails the test.
        Assert.Equal(1, _rig.Preferences.GetInt(FileBrowser.GridViewKey, 0));

        B.Close();
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.jpg"));
        Assert.True(B.IsGridView);
        // Kept from before: the cell shows its picture at once.
        Assert.True(ShowsThumbnail(B.ItemMap[1]));

        _rig.Host.Click("FileBrowser/Panel/Window/TopBar/ListView");
        Assert.False(B.IsGridView);
        Assert.Equal(0, _rig.Preferences.GetInt(FileBrowser.GridViewKey, 1));
        Assert.All(B.ItemMap.Values, row => Assert.Equal(B.m_MainContentSR!.Viewport!.WorldRect().Width, row.Transform.WorldRect().Width, 1));
    }

    [Fact]
    public void APhotoThatCannotBeDecodedKeepsItsIcon()
    {
        // "broken" sorts before "photo", so the bad file is item 0 and the good one item 1.
        File.WriteAllText(_rig.Dir["broken.jpg"], "not a photo");
        Photos(1);
        OpenGrid();
        _rig.Host.StepUntil(() => ShowsThumbnail(B.ItemMap[1]), 3000, what: "the good thumbnail");
        // Without this wait the next check could pass merely because the decode had not been tried
        // yet.
        _rig.Host.StepUntil(() => B.Thumbnails.Failed(_rig.Dir["broken.jpg"]), 3000, what: "the failed decode");

        Assert.False(ShowsThumbnail(B.ItemMap[0]));
        Assert.NotNull(B.ItemMap[0].GetComponent<FileBaseTemp>()!.fIcon!.Sprite);
    }

    [Fact]
    public void ClickingACellSelectsItAndADoubleClickConfirmsIt()
    {
        Photos(3);
        OpenGrid();
        _rig.ClickRow(1);
        Assert.Equal("photo 001.jpg", B.FileName);
        Assert.True(B.ItemMap[1].GetComponent<Toggle>()!.IsOn);
        // A second click on the same cell straight after the first counts as a double click and
        // raises the full path.
        _rig.ClickRow(1);
        Assert.Equal(new[] { _rig.Dir["photo 001.jpg"] }, _rig.Raised);
    }
}
