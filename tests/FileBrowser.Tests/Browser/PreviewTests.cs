/*
 * Checks what the preview panel shows for a selected entry, and also content types, file icons and
 * the stored choice of side panels. Files are written first, since opening the browser lists the
 * folder; OpenAndClick then selects a row by its name, and the two Shows members read the panel's
 * state. A picture turns up some frames after the click, so tests wait for it with StepUntil,
 * while text and the missing-preview note are checked after a few steps or none.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class PreviewTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    /// <summary>
    /// The bytes are PNG whatever extension the name has. The width marks the picture, so a test
    /// can tell which file was loaded; the picture is two pixels high, so a width of 3 needs 6
    /// pixels.
    /// </summary>
    private string Picture(string name, int width)
    {
        byte[] png = Texture2D.CreateFromPixels(width, 2, Enumerable.Repeat(new Color32(200, 40, 40, 255), width * 2).ToArray()).EncodeToPNG();
        File.WriteAllBytes(_rig.Dir[name], png);
        return _rig.Dir[name];
    }

    private void OpenAndClick(string name, FBSettingsSO? settings = null)
    {
        _rig.Open(settings ?? _rig.Settings());
        // Ids follow the order of the listing, so the row is looked up by name. First throws if
        // the name is not listed, which ends the test before any click.
        int id = Enumerable.Range(0, B.ItemNum).First(i => B.GetItemInfo(i)!.Name == name);
        _rig.ClickRow(id);
    }

    /// <summary>
    /// The width proves which file is on show. With no sprite the comparison is with null and gives
    /// false, so this can be polled while the picture is still on its way.
    /// </summary>
    private bool ShowsPicture(int width)
        => B.m_PreviewImage!.Enabled && B.m_PreviewImage.Sprite?.Texture.Width == width && !B.m_NoPreviewText!.ActiveSelf;

    /// <summary>
    /// It is not enough that the note is on: the picture, the text and the image's first child must
    /// be off too, so remains of another preview make this false.
    /// </summary>
    private bool ShowsNoPreview
        => !B.m_PreviewImage!.Enabled && B.m_NoPreviewText!.ActiveSelf && !B.m_TextPreview!.Object.ActiveSelf && !B.m_PreviewImage.Object.Children[0].ActiveSelf;

    [Fact]
    public void AnUpperCaseImageExtensionIsPreviewed()
    {
        Picture("photo.PNG", 3);
        OpenAndClick("photo.PNG");
        _rig.Host.StepUntil(() => ShowsPicture(3), 120, what: "the picture");
        Assert.False(B.m_PreviewImage!.Object.Children[0].ActiveSelf);
    }

    [Theory]
    [InlineData("notes.txt")]
    [InlineData("project.zqa")]
    [InlineData("project.ZQA")]
    public void TextAndProjectFilesShowTheirTextAtTheTopLeft(string name)
    {
        _rig.Dir.File(name, "line one\nline two");
        OpenAndClick(name);
        _rig.Host.Step(2);

        Assert.Equal("line one\nline two", B.m_TextPreviewText!.Value);
        Assert.True(B.m_TextPreview!.Object.ActiveSelf);
        // A vertical position of 1 is the top and a horizontal position of 0 is the left edge.
        Assert.Equal(1f, B.m_TextPreview.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, B.m_TextPreview.HorizontalNormalizedPosition, 3);
        Assert.False(B.m_NoPreviewText!.ActiveSelf);
    }

    [Fact]
    public void ASameNamePictureIsPreviewedInTheOrderPngJpegJpg()
    {
        _rig.Dir.File("data.bin");
        // No data.png exists, so the .jpeg is the first candidate found. Its width of 5 against 7
        // for the .jpg shows which of the two was taken.
        Picture("data.jpeg", 5);
        Picture("data.jpg", 7);
        FBSettingsSO settings = _rig.Settings();
        settings.checkForSameNameImagePreview = true;
        OpenAndClick("data.bin", settings);
        _rig.Host.StepUntil(() => ShowsPicture(5), 120, what: "data.jpeg");
    }

    [Fact]
    public void AFolderPreviewsThePictureNamedAfterIt()
    {
        _rig.Dir.Folder("Trip");
        // The picture lies beside the folder, not in it, and its name is the folder's whole name
        // with an extension added.
        Picture("Trip.png", 4);
        FBSettingsSO settings = _rig.Settings();
        settings.checkForSameNameImagePreview = true;
        OpenAndClick("Trip", settings);
        _rig.Host.StepUntil(() => ShowsPicture(4), 120, what: "Trip.png");
    }

    /// <summary>
    /// With true the browser looks for a picture and finds none; with false it does not use one.
    /// Both ways must end at the same note.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAPictureBesideItTheNoPreviewNoteShows(bool lookBeside)
    {
        _rig.Dir.File("data.bin");
        FBSettingsSO settings = _rig.Settings();
        settings.checkForSameNameImagePreview = lookBeside;
        OpenAndClick("data.bin", settings);
        _rig.Host.Step(3);
        Assert.True(ShowsNoPreview);
    }

    [Fact]
    public void APictureArrivingAfterTheSelectionWasClearedIsNotShown()
    {
        Picture("photo.png", 3);
        _rig.Open(_rig.Settings());
        B.SelectItem(0, B.ItemMap[0], true, _rig.Dir["photo.png"]);
        // The selection is cleared before any frame has run, so the picture can only arrive when
        // nothing is selected. The 30 steps then give a late result time to show itself.
        B.CancelSelect();
        _rig.Host.Step(30);
        Assert.True(ShowsNoPreview);
    }

    [Fact]
    public void ATextFileThatVanishedShowsNoPreview()
    {
        string notes = _rig.Dir.File("notes.txt", "x");
        _rig.Open(_rig.Settings());
        // The file goes after the listing was made, so its row is still there to click and reading
        // its text fails.
        File.Delete(notes);
        _rig.ClickRow(0);
        Assert.True(ShowsNoPreview);
    }

    [Theory]
    [InlineData(".JPG", "image/jpeg")]
    [InlineData(".jpeg", "image/jpeg")]
    [InlineData(".png", "image/png")]
    [InlineData(".gif", "text/plain")]
    public void ContentTypesFollowTheExtension(string ext, string type) => Assert.Equal(type, FileBrowser.ReturnMimeType(ext));

    [Fact]
    public void IconsAreFoundByLowerCaseNameOnly()
    {
        _rig.Open(_rig.Settings());
        Assert.Equal("png", B.ReturnFileIcon(".PNG")!.Name);
        Assert.Equal("zqf", B.ReturnFileIcon(".zqf")!.Name);
        Assert.Same(B.iconItems!.m_FileIcon, B.ReturnFileIcon(".gif"));
        // The lookup lowers the case of the extension but not of the sprite's name. With "PNG" in
        // place of the usual png icon, ".png" finds no match and gets the general file icon.
        Sprite upper = B.iconItems.icons[0];
        B.iconItems.icons[0] = Sprite.CreateWhole(upper.Texture, Vector2.Zero);
        B.iconItems.icons[0].Name = "PNG";
        try
        {
            Assert.Same(B.iconItems.m_FileIcon, B.ReturnFileIcon(".png"));
        }
        finally
        {
            // The array itself was changed, so the sprite goes back even when the assertion fails;
            // otherwise later lookups in this array would miss the icon.
            B.iconItems.icons[0] = upper;
        }
    }

    [Fact]
    public void TheBookmarkPanelChoiceIsStoredAndRestored()
    {
        // The preference has to be in place before Open, which reads it to decide whether the
        // panel and its switch start on.
        _rig.Preferences.SetInt(FileBrowser.NavPanelKey, 0);
        _rig.Open(_rig.Settings());
        Assert.False(B.m_NavPanel!.ActiveSelf);
        Assert.False(B.m_showNavPanelToggle!.IsOn);

        B.m_showNavPanelToggle.IsOn = true;
        Assert.True(B.m_NavPanel.ActiveSelf);
        // The default of -1 tells a missing key from a stored 0 or 1, so this proves that the
        // switch wrote its value at once.
        Assert.Equal(1, _rig.Preferences.GetInt(FileBrowser.NavPanelKey, -1));

        B.m_showPreviewPanelToggle!.IsOn = false;
        Assert.False(B.m_PreviewPanel!.ActiveSelf);
        Assert.Equal(0, _rig.Preferences.GetInt(FileBrowser.PreviewPanelKey, -1));
        _rig.Open(_rig.Settings());
        Assert.False(B.m_PreviewPanel.ActiveSelf);
    }

    [Fact]
    public void WithoutTheBookmarkPanelInTheSettingsPanelAndSwitchAreHidden()
    {
        // The stored choice asks for the panel and the settings forbid it; the settings win, and
        // the switch goes too.
        _rig.Preferences.SetInt(FileBrowser.NavPanelKey, 1);
        FBSettingsSO settings = _rig.Settings();
        settings.showNavPanel = false;
        _rig.Open(settings);
        Assert.False(B.m_NavPanel!.ActiveSelf);
        Assert.False(B.m_showNavPanelToggle!.Object.ActiveSelf);
    }
}
