/*
 * Covers how the browser ends a session: submitting a load or a save, cancelling, and handing over
 * to the platform's file picker. A typical test lays out files, opens the browser through the rig,
 * selects a row or types a name, calls Submit, and then reads _rig.Raised, which collects the
 * paths sent on the event channel. A refused submit leaves that list empty and turns the
 * background of the offending input red. Further tests look at bookmarks, the stored last folder,
 * the touch layout and the check of type patterns, all on the same rig.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Services;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class SubmitTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    /// <summary>
    /// The flash colours the image on the input's first child, not the input object itself, so the
    /// colour has to be read from there.
    /// </summary>
    private Color NameBackground() => B.m_NameInput!.Object.Children[0].GetComponent<KitLens.Platform.UI.Image>()!.Color;

    [Fact]
    public void LoadWithNothingSelectedFlashesTheNameAndRaisesNothing()
    {
        _rig.Dir.File("a.png");
        _rig.Open(_rig.Settings());
        B.Submit();
        Assert.Empty(_rig.Raised);
        Assert.Equal(InputFlash.Red, NameBackground());
        Assert.True(B.m_FileBrowserPanel!.ActiveSelf);
        Assert.Equal("Load", B.m_SubmitBtnText!.Value);
        Assert.True(B.m_NameInput!.ReadOnly);
    }

    /// <summary>
    /// The filter decides what Submit does with a selected folder. Under "*.png" it navigates into
    /// album and raises nothing, while under "*." the folder itself is the result and its path is
    /// raised without a trailing separator.
    /// </summary>
    [Fact]
    public void LoadOfAFolderOpensItUnlessFoldersAreWhatIsWanted()
    {
        string album = _rig.Dir.Folder("album");
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.png"));
        _rig.ClickRow(0);
        B.Submit();
        Assert.Empty(_rig.Raised);
        Assert.Equal(album + Path.DirectorySeparatorChar, B.AddressPath);

        // Opening again returns to the fixture's root, so row 0 is album once more although the
        // first half ended inside it.
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*."));
        _rig.ClickRow(0);
        B.Submit();
        Assert.Equal(new[] { album }, _rig.Raised);
    }

    [Fact]
    public void LoadOfAFileThatVanishedFlashesTheAddress()
    {
        string photo = _rig.Dir.File("photo.png");
        _rig.Open(_rig.Settings());
        _rig.ClickRow(0);
        // Deleting after the click leaves the browser with a selection whose file is gone, so
        // Submit itself has to notice. The address flashes here, not the name.
        File.Delete(photo);

        B.Submit();

        Assert.Empty(_rig.Raised);
        Assert.Equal(InputFlash.Red, B.m_AddressInput!.Object.Children[0].GetComponent<KitLens.Platform.UI.Image>()!.Color);
    }

    /// <summary>
    /// Each row holds a typed name, a filter and the expected file name. The filter's extension is
    /// added unless the name already ends in it with the same case, so "photo.PNG" under "*.png"
    /// becomes "photo.PNG.png" while "photo.png" stays as it is. The filter "*.*" adds nothing.
    /// </summary>
    public static TheoryData<string, string, string> SaveNames => new()
    {
        { "report", "*.txt", "report.txt" },
        { "photo.PNG", "*.png", "photo.PNG.png" },
        { "photo.png", "*.png", "photo.png" },
        { "as typed.bin", "*.*", "as typed.bin" },
    };

    [Theory]
    [MemberData(nameof(SaveNames))]
    public void SaveRaisesTheNameInTheShownFolderWithTheFiltersExtension(string name, string filter, string expected)
    {
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.SAVE, FileBrowserPlatform.PC, filter));
        Assert.Equal("Save file", B.Title);
        Assert.False(B.m_NameInput!.ReadOnly);
        B.FileName = name;

        B.Submit();

        Assert.Equal(new[] { _rig.Dir.Address + expected }, _rig.Raised);
        // Saving hands over a path and creates no file; writing it is left to whoever listens.
        Assert.False(File.Exists(_rig.Dir[expected]));
    }

    /// <summary>
    /// A separator would point into another folder, an empty name names nothing, and a NUL
    /// character is not valid in a file name. The refusal must come before the extension is added,
    /// or the empty name would turn into ".txt".
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("nul\0char")]
    public void SaveOfAForbiddenNameFlashesTheName(string name)
    {
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.SAVE, FileBrowserPlatform.PC, "*.txt"));
        B.FileName = name;
        B.Submit();
        Assert.Empty(_rig.Raised);
        Assert.Equal(InputFlash.Red, NameBackground());
    }

    [Fact]
    public void SavingOverAnExistingFileAsksFirst()
    {
        _rig.Dir.File("report.txt", "keep me");
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.SAVE, FileBrowserPlatform.PC, "*.txt"));
        B.FileName = "report";

        B.Submit();
        Assert.Empty(_rig.Raised);
        Assert.True(B.m_AlertPannel!.ActiveSelf);
        // The alert names the file with its extension although "report" was typed, so the check
        // for an existing file runs on the completed name.
        Assert.Equal(B.AlertWindowBaseMSG.Replace("{0}", "report.txt"), B.m_AlertWindowMSG!.Value);

        B.m_AlertCancelBtn!.Press();
        Assert.False(B.m_AlertPannel.ActiveSelf);
        Assert.Empty(_rig.Raised);

        // Cancelling the alert keeps the browser open with the typed name, so a second Submit asks
        // again and OK can then raise the path.
        B.Submit();
        B.m_AlertOKBtn!.Press();
        Assert.Equal(new[] { _rig.Dir.Address + "report.txt" }, _rig.Raised);
        Assert.False(B.m_AlertPannel.ActiveSelf);
        // Even after OK the old content is untouched, because the browser only reports the path.
        Assert.Equal("keep me", File.ReadAllText(_rig.Dir["report.txt"]));
    }

    [Fact]
    public void CloseRaisesCancelOnceAndNothingOnTheChannel()
    {
        _rig.Dir.File("a.png");
        _rig.Open(_rig.Settings());
        int cancels = 0;
        B.m_OnCancel.AddListener(() => cancels++);

        // Cancelling goes through the m_OnCancel event and not the path channel. It also hides the
        // panel and empties ItemMap, so no rows outlive the session.
        B.m_CancelBtn!.Press();

        Assert.Equal(1, cancels);
        Assert.Empty(_rig.Raised);
        Assert.False(B.m_FileBrowserPanel!.ActiveSelf);
        Assert.Empty(B.ItemMap);
    }

    [Fact]
    public void TheLastFolderIsStoredOnClosingAndShownAtTheNextOpening()
    {
        string album = _rig.Dir.Folder("album") + Path.DirectorySeparatorChar;
        FBSettingsSO settings = _rig.Settings();
        // The test switches saveLastAddress on in its own settings so that Close writes the folder
        // to the preferences and the next load reads it back.
        settings.saveLastAddress = true;
        _rig.Open(settings);
        B.Goto(album);
        B.Close();
        Assert.Equal(album, _rig.Preferences.GetString(FileBrowser.LastVisitedAddressKey));

        B.LoadFileBrowser(settings);
        Assert.Equal(album, B.AddressPath);
    }

    /// <summary>
    /// The same settings object is loaded twice, so a Default entry added on each load would pile
    /// up if the browser did not guard against it. The expected list holds the configured bookmark
    /// first and Default after it.
    /// </summary>
    [Fact]
    public void OpeningTwiceListsTheDefaultBookmarkOnce()
    {
        FBSettingsSO settings = _rig.Settings();
        settings.bookMarkList.Add(new BookMark("Computer", BookMark.SpecialMark.MyComputer, ""));
        _rig.Open(settings);
        _rig.Open(settings);

        Assert.Equal(new[] { "Computer", "Default" }, B.m_NavPanel!.Children.Select(c => c.Name));
        Assert.Equal("Default", B.m_NavPanel.Children[1].Find("Text")!.GetComponent<KitLens.Platform.UI.Text>()!.Value);

        _rig.Host.ClickAt(KitLens.Platform.Testing.TestHost.CentreOf(B.m_NavPanel.Children[0]));
        Assert.Equal("/", B.AddressPath);
    }

    [Fact]
    public void A_bookmark_to_a_folder_this_computer_lacks_says_so_and_stays_where_it_is()
    {
        FBSettingsSO settings = _rig.Settings();
        // A Custom mark with an empty path serves as a folder the computer lacks: clicking it
        // shows a notice built from the label and leaves the address alone.
        settings.bookMarkList.Add(new BookMark("Pictures", BookMark.SpecialMark.Custom, ""));
        _rig.Open(settings);
        string before = B.AddressPath;

        _rig.Host.ClickAt(KitLens.Platform.Testing.TestHost.CentreOf(B.m_NavPanel!.Children[0]));

        Assert.Equal(before, B.AddressPath);
        Assert.True(B.m_Notice!.Object.ActiveInHierarchy);
        Assert.Equal("This computer has no Pictures folder.", B.m_Notice.Value);
    }

    /// <summary>
    /// The MOBILE platform value changes more than looks: rows come from the touch template at a
    /// height of 56, the address cannot be edited, and the share button takes its place while the
    /// up button is hidden.
    /// </summary>
    [Fact]
    public void TheTouchLayoutUsesTouchRowsAndLocksTheAddress()
    {
        _rig.Dir.File("a.png");
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.MOBILE));
        Assert.Equal(56f, B.FILE_BASE_HEIGHT);
        Assert.True(B.m_AddressInput!.ReadOnly);
        Assert.True(B.m_ShareFile!.Object.ActiveSelf);
        Assert.False(B.m_UpBtn!.Object.ActiveSelf);
        Assert.Equal("FileBaseTempMobile", B.ItemMap[0].Name);
        _rig.Host.Step(2);
        _rig.Host.SavePng(Path.Combine(AppAssets.RenderFolder, "browser-touch.png"));
    }

    /// <summary>
    /// Code 0 means the pattern is accepted, including "*.", the pattern for folders. A lone "*"
    /// gives -1, a pattern without the leading "*." gives 1, and an extension with a character such
    /// as a hyphen or a space gives 2.
    /// </summary>
    [Theory]
    [InlineData("*", -1)]
    [InlineData("png", 1)]
    [InlineData("*.*", 0)]
    [InlineData("*.png", 0)]
    [InlineData("*.", 0)]
    [InlineData("*.p-g", 2)]
    [InlineData("*.jp g", 2)]
    public void TypePatternsAreChecked(string type, int code) => Assert.Equal(code, FileBrowser.GetSupportTypeErrotID(type));

    [Fact]
    public void TheExporterRouteHandsOverAnEmptyTemporaryFileAtOnce()
    {
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.SAVE, FileBrowserPlatform.PC, "*.txt"));
        var picker = (ManualFilePicker)_rig.Host.TestServices.FilePicker;
        bool existedEmpty = false;
        // The file is examined inside the listener, at the moment the path is raised, because the
        // recorded path alone could not show that the file existed and was empty by then.
        _rig.Listener!.response.AddListener(p => existedEmpty = File.Exists(p) && new FileInfo(p).Length == 0);

        // Goto treats "%ios%" as a command to use the platform's picker, not as a folder. With
        // SAVE settings it exports, with LOAD settings it picks.
        B.Goto("%ios%");

        string raised = Assert.Single(_rig.Raised);
        Assert.Equal(_rig.Host.TestServices.Application.TemporaryCachePath, Path.GetDirectoryName(raised));
        Assert.Matches(@"^MyFile_(\d{3})\.txt$", Path.GetFileName(raised));
        // "MyFile_" has seven characters, so the slice 7..10 takes the three digits behind it. In
        // "MyFile_123.txt" that yields 123.
        int n = int.Parse(Path.GetFileName(raised)[7..10]);
        Assert.InRange(n, 100, 998);
        Assert.True(existedEmpty);
        Assert.Equal(raised, picker.LastExportPath);
        Assert.True(_rig.Host.LogLines.Contains("Permission result: Granted"));

        // The path was raised before the export finished; completing it is checked here through
        // the log line alone.
        picker.CompleteExport(true);
        Assert.True(_rig.Host.LogLines.Contains("File exported: True"));
    }

    [Fact]
    public void ThePickerRouteHandsOverThePickedFileAndACancelNothing()
    {
        string photo = _rig.Dir.File("picked.png");
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.png"));
        string shown = B.AddressPath;
        var picker = (ManualFilePicker)_rig.Host.TestServices.FilePicker;

        B.Goto("%ios%");
        Assert.Equal(shown, B.AddressPath);
        Assert.True(picker.IsBusy);
        // A second request while the picker is busy is ignored, so PickCount stays at 1.
        B.Goto("%ios%");
        Assert.Equal(1, picker.PickCount);
        // A null path stands for a cancelled pick. It raises nothing, and it must also free the
        // route, since the next Goto has to start a new pick.
        picker.CompletePick(null);
        Assert.True(_rig.Host.LogLines.Contains("Operation cancelled"));
        Assert.Empty(_rig.Raised);

        B.Goto("%ios%");
        picker.CompletePick(photo);
        Assert.Equal(new[] { photo }, _rig.Raised);
        Assert.True(_rig.Host.LogLines.Contains("Picked file: " + photo));
        Assert.True(_rig.Host.LogLines.Contains("File type to load :: *.png"));
    }
}
