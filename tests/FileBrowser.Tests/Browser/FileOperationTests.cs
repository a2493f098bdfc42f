/*
 * Runs the browser's file operations (new folder, copy, cut, paste, rename, delete, share) against
 * files on disk. A typical test fills the rig's folder, opens the browser, selects an item by
 * name, calls the operation and then compares the disk, the listing and the popups. xUnit builds a
 * new instance for each test case, so the rig and the popup list start fresh every time. The
 * constructor hooks the static popup event and Dispose unhooks it.
 */
using TarvikCommon;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class FileOperationTests : IDisposable
{
    private readonly BrowserRig _rig = new();
    /// <summary>
    /// Popups in the order they were raised. Tests use Assert.Single on it to prove that one
    /// message came, or Assert.Empty to prove that none did.
    /// </summary>
    private readonly List<(string Title, string Message, DynamicButtonInfo[] Buttons)> _popups = new();

    public FileOperationTests() => DynamicPopupWindow.OnPopupCalled += OnPopup;

    public void Dispose()
    {
        // The event is static and would keep this instance alive and receiving popups from later
        // tests, so the handler must come off here.
        DynamicPopupWindow.OnPopupCalled -= OnPopup;
        _rig.Dispose();
    }

    private FileBrowser B => _rig.Browser;

    private void OnPopup(string title, string msg, DynamicButtonInfo a, DynamicButtonInfo b, DynamicButtonInfo c) => _popups.Add((title, msg, new[] { a, b, c }));

    /// <summary>
    /// First throws when the name is not listed, so a test stops here and does not go on with a
    /// wrong selection. The index is valid only for the current listing: look it up again after any
    /// change of folder.
    /// </summary>
    private int IndexOf(string name) => Enumerable.Range(0, B.ItemNum).First(i => B.GetItemInfo(i)!.Name == name);

    /// <summary>
    /// Sets the selection directly and needs no click, so these tests do not depend on where a row
    /// is drawn.
    /// </summary>
    private void Select(string name) => B.SelectingID = IndexOf(name);

    [Theory]
    [InlineData("New:Folder", "Name contains invalid characters.")]
    [InlineData("taken", "That folder exists already.")]
    [InlineData("../escaped", "Name contains invalid characters.")]
    [InlineData("..", "Name contains invalid characters.")]
    [InlineData("a/b", "Name contains invalid characters.")]
    public void ABadNewFolderNameGivesTheErrorPopupAndKeepsThePanel(string name, string message)
    {
        // Needed by the "taken" case; the other names must be refused whatever the folder holds.
        _rig.Dir.Folder("taken");
        _rig.Open(_rig.Settings());
        B.m_NewFolderPanel!.SetActive(true);
        B.m_NewFolderInputfield!.Text = name;

        B.m_NewFolderCreateBtn!.Press();

        var popup = Assert.Single(_popups);
        Assert.Equal("Error!", popup.Title);
        Assert.Equal(message, popup.Message);
        // The popup has three button slots and only the middle one is enabled, as OK.
        Assert.False(popup.Buttons[0].enableIt);
        Assert.True(popup.Buttons[1].enableIt);
        Assert.Equal("OK", popup.Buttons[1].btnTitle);
        Assert.False(popup.Buttons[2].enableIt);
        Assert.True(B.m_NewFolderPanel.ActiveSelf);
        Assert.False(Directory.Exists(_rig.Dir["New:Folder"]));
        // "../escaped" would land beside the test folder and not in it, so that is where the check
        // looks. "a/b" would leave a folder "a" behind.
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(_rig.Dir.Root)!, "escaped")));
        Assert.False(Directory.Exists(_rig.Dir["a"]));
    }

    [Fact]
    public void ANewFolderIsCreatedListedAndThePanelCloses()
    {
        _rig.Open(_rig.Settings());
        B.m_NewFolderPanel!.SetActive(true);
        B.m_NewFolderInputfield!.Text = "Trip";
        // Calls the method directly, while the test of bad names presses the button; between them
        // both ways in are covered.
        B.CreateNewFolder();
        Assert.True(Directory.Exists(_rig.Dir["Trip"]));
        Assert.Contains("Trip", _rig.Listed);
        Assert.False(B.m_NewFolderPanel.ActiveSelf);
        Assert.Empty(_popups);
    }

    [Fact]
    public void CopyAndPasteInTheSameFolderMakesAFreeNameOnce()
    {
        _rig.Dir.File("a.txt", "x");
        _rig.Open(_rig.Settings());
        Select("a.txt");
        B.CopyFile();
        Assert.True(B.m_PasteFile!.Interactable);

        B.PasteFile();

        // The name a.txt is taken by the source itself, so the copy gets "(1)" before the
        // extension.
        Assert.Equal("x", File.ReadAllText(_rig.Dir["a(1).txt"]));
        Assert.Contains("a(1).txt", _rig.Listed);
        // A successful paste empties the clipboard and disables the button, so one copy allows one
        // paste.
        Assert.False(B.m_PasteFile.Interactable);
        Assert.Equal(string.Empty, B.copyCutFilePath);
    }

    [Fact]
    public void CutAndPasteMovesTheFileToAnotherFolder()
    {
        _rig.Dir.File("x/a.txt", "moved");
        string y = _rig.Dir.Folder("y");
        _rig.Open(_rig.Settings());
        // The file must be selected after going to its folder, because the selection is an index
        // into the folder shown.
        B.Goto(_rig.Dir["x"]);
        Select("a.txt");
        B.CutFile();
        Assert.True(B.IsCut);

        // The cut has to survive the change of folder, since the source path is kept apart from
        // the selection.
        B.Goto(y);
        B.PasteFile();

        Assert.False(File.Exists(_rig.Dir["x/a.txt"]));
        Assert.Equal("moved", File.ReadAllText(_rig.Dir["y/a.txt"]));
    }

    [Fact]
    public void PastingAFileThatVanishedShowsThePlatformsMessageAndKeepsTheClipboard()
    {
        string a = _rig.Dir.File("a.txt");
        _rig.Open(_rig.Settings());
        Select("a.txt");
        B.CopyFile();
        // Copying only remembered the path, so deleting the source now makes the paste fail.
        File.Delete(a);

        B.PasteFile();

        var popup = Assert.Single(_popups);
        Assert.Equal("Error!", popup.Title);
        // The exact wording is left open; the test only rules out the text "success".
        Assert.NotEqual("success", popup.Message);
        // After a failed paste the path stays, unlike after a successful one, so the user can try
        // again.
        Assert.Equal(a, B.copyCutFilePath);
    }

    /// <summary>
    /// The old extension is added to whatever is typed, even if that already has one: "holiday.png"
    /// becomes "holiday.png.jpg".
    /// </summary>
    [Theory]
    [InlineData("holiday", "holiday.jpg")]
    [InlineData("holiday.png", "holiday.png.jpg")]
    public void RenameKeepsTheExtension(string newName, string expected)
    {
        _rig.Dir.File("photo.jpg", "img");
        _rig.Open(_rig.Settings());
        Select("photo.jpg");
        B.OpenRenameFilePanel();
        // The field starts without the extension, which the user therefore neither sees nor edits.
        Assert.Equal("photo", B.m_RenameFileInputfield!.Text);
        B.m_RenameFileInputfield.Text = newName;

        B.m_RenameFileBtn!.Press();

        Assert.Equal("img", File.ReadAllText(_rig.Dir[expected]));
        Assert.False(File.Exists(_rig.Dir["photo.jpg"]));
        Assert.False(B.m_RenameFilePanel!.ActiveSelf);
        Assert.Contains(expected, _rig.Listed);
    }

    /// <summary>
    /// Both names collide only once ".jpg" is added: "holiday" meets a file and "trips" meets a
    /// folder called trips.jpg.
    /// </summary>
    [Theory]
    [InlineData("holiday")]
    [InlineData("trips")]
    public void RenamingOntoATakenNameSaysSoAndChangesNothing(string newName)
    {
        _rig.Dir.File("photo.jpg", "mine");
        _rig.Dir.File("holiday.jpg", "theirs");
        _rig.Dir.Folder("trips.jpg");
        _rig.Open(_rig.Settings());
        Select("photo.jpg");
        B.OpenRenameFilePanel();
        B.m_RenameFileInputfield!.Text = newName;

        B.RenameFile();

        // The panel stays open after a refusal so that another name can be typed.
        Assert.True(B.m_RenameFilePanel!.ActiveSelf);
        Assert.Equal("mine", File.ReadAllText(_rig.Dir["photo.jpg"]));
        Assert.Equal("theirs", File.ReadAllText(_rig.Dir["holiday.jpg"]));
        Assert.Equal("A file or folder of that name exists already.", Assert.Single(_popups).Message);
    }

    [Fact]
    public void AFolderIsRenamedWholeWithItsContents()
    {
        _rig.Dir.File("trip 2023/a.jpg", "photo");
        _rig.Dir.Folder("taken");
        _rig.Open(_rig.Settings());
        Select("trip 2023");
        Assert.True(B.m_RenameFile!.Interactable);
        B.OpenRenameFilePanel();
        // A folder has no extension to split off, so the field shows its whole name.
        Assert.Equal("trip 2023", B.m_RenameFileInputfield!.Text);

        B.m_RenameFileInputfield.Text = "taken";
        B.RenameFile();
        // Checked before the second attempt: Assert.Single also proves that the refusal raised
        // exactly one popup.
        Assert.Equal("A file or folder of that name exists already.", Assert.Single(_popups).Message);

        // No reopening is needed, as the refused rename left the panel up. The dot matters:
        // ".2023" must be kept as part of the folder's name.
        B.m_RenameFileInputfield.Text = "Crete.2023";
        B.RenameFile();

        Assert.False(B.m_RenameFilePanel!.ActiveSelf);
        Assert.Equal("photo", File.ReadAllText(_rig.Dir["Crete.2023/a.jpg"]));
        Assert.False(Directory.Exists(_rig.Dir["trip 2023"]));
        Assert.Equal(new[] { "Crete.2023", "taken" }, _rig.Listed);
    }

    [Fact]
    public void EnterInANameFieldConfirmsItAndEscapeCancels()
    {
        _rig.Dir.File("photo.jpg");
        _rig.Open(_rig.Settings());
        B.m_NewFolderPanel!.SetActive(true);
        // One frame passes before the focus is checked; typed text goes to the field only once it
        // has focus.
        _rig.Host.Step();
        Assert.True(B.m_NewFolderInputfield!.IsFocused);
        _rig.Host.TypeText("album");
        _rig.Host.PressKey(KitLens.Platform.Input.Key.Return);
        Assert.False(B.m_NewFolderPanel.ActiveSelf);
        Assert.True(Directory.Exists(_rig.Dir["album"]));
        // Return was used up by the name field: it must not also confirm a file and close the
        // browser.
        Assert.True(B.m_FileBrowserPanel!.ActiveSelf);

        B.SelectingID = IndexOf("photo.jpg");
        B.OpenRenameFilePanel();
        _rig.Host.Step();
        _rig.Host.TypeText("ignored");
        _rig.Host.PressKey(KitLens.Platform.Input.Key.Escape);

        Assert.False(B.m_RenameFilePanel!.ActiveSelf);
        Assert.True(File.Exists(_rig.Dir["photo.jpg"]));
        // Escape likewise closes just the rename panel here; with no panel open it would close the
        // browser.
        Assert.True(B.m_FileBrowserPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("sub/inner")]
    public void ARenameThatWouldLeaveTheFolderIsRefused(string newName)
    {
        _rig.Dir.File("photo.jpg");
        // With "sub" present, "sub/inner" would be a possible target on disk, so the refusal must
        // come from checking the name.
        _rig.Dir.Folder("sub");
        _rig.Open(_rig.Settings());
        Select("photo.jpg");
        B.OpenRenameFilePanel();
        B.m_RenameFileInputfield!.Text = newName;

        B.RenameFile();

        Assert.Equal("Name contains invalid characters.", Assert.Single(_popups).Message);
        Assert.True(File.Exists(_rig.Dir["photo.jpg"]));
        Assert.True(B.m_RenameFilePanel!.ActiveSelf);
    }

    [Fact]
    public void DeleteAsksWithTheItemsNameAndRemovesAFolderWithItsContents()
    {
        _rig.Dir.File("report.txt");
        _rig.Dir.File("old/inner/x.txt");
        _rig.Open(_rig.Settings());

        Select("report.txt");
        B.OpenDeletePanel();
        Assert.Equal("Delete the file “report.txt”? This cannot be undone.", B.m_DeleteFolderMsg!.Value);
        Assert.True(B.m_DeleteFolderPanel!.ActiveSelf);

        // Selecting another item and opening the panel again has to rewrite the question, which
        // has separate wording for files and folders.
        Select("old");
        B.OpenDeletePanel();
        Assert.Equal("Delete the folder “old” and everything in it? This cannot be undone.", B.m_DeleteFolderMsg.Value);
        B.DeleteFileFolder();
        Assert.False(Directory.Exists(_rig.Dir["old"]));
        Assert.False(B.m_DeleteFolderPanel.ActiveSelf);
        Assert.Equal(new[] { "report.txt" }, _rig.Listed);
    }

    [Fact]
    public void TheDeleteButtonIsRedAndTheOthersAreNot()
    {
        // Looks up a child of the delete panel by path and returns the colour of its Image.
        KitLens.Platform.Mathematics.Color Face(string path) => B.m_DeleteFolderPanel!.Find(path)!.GetComponent<KitLens.Platform.UI.Image>()!.Color;
        KitLens.Platform.Mathematics.Color delete = Face("Box/Delete");
        // Ranges rather than an exact colour let the shade change as long as it is clearly red.
        // The colour is passed as the failure message.
        Assert.True(delete.R > 0.7f && delete.G < 0.3f && delete.B < 0.3f, delete.ToString());
        Assert.False(Face("Box/Cancel").R > 0.7f && Face("Box/Cancel").G < 0.3f);
    }

    [Fact]
    public void DeletingAVanishedFileShowsThePlatformsMessage()
    {
        string gone = _rig.Dir.File("gone.txt");
        _rig.Open(_rig.Settings());
        Select("gone.txt");
        B.OpenDeletePanel();
        // The file goes while the question is open, so the delete itself has to fail.
        File.Delete(gone);

        B.DeleteFileFolder();

        Assert.Equal("Error!", Assert.Single(_popups).Title);
        Assert.True(B.m_DeleteFolderPanel!.ActiveSelf);
    }

    [Fact]
    public void WithoutASelectionTheOperationsDoNothing()
    {
        // Opening selects nothing, so each call below meets an empty selection and must return
        // without a panel, a clipboard path or a popup.
        _rig.Open(_rig.Settings());
        B.OpenDeletePanel();
        B.DeleteFileFolder();
        B.CopyFile();
        B.RenameFile();
        B.ShareFile();
        Assert.False(B.m_DeleteFolderPanel!.ActiveSelf);
        Assert.Equal(string.Empty, B.copyCutFilePath);
        Assert.Empty(_popups);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_folder_in_a_file_manager_says_so_when_none_opens(bool canOpen)
    {
        _rig.Open(_rig.Settings());
        _rig.Host.TestServices.TestApplication.CanOpenUrls = canOpen;

        B.OpenFileLocation();

        // The request is recorded whether or not opening is allowed, so the address can be checked
        // in both cases.
        Assert.Equal(B.AddressPath, _rig.Host.TestServices.TestApplication.OpenedUrls[^1]);
        // The notice must show exactly when opening was refused. Its text is read only if it is
        // active.
        Assert.Equal(!canOpen, B.m_Notice!.Object.ActiveInHierarchy && B.m_Notice.Value.StartsWith("No file manager could be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void SharingLogsTheOutcome()
    {
        string photo = _rig.Dir.File("photo.png");
        _rig.Open(_rig.Settings());
        Select("photo.png");

        B.ShareFile();

        var sheet = (KitLens.Platform.Testing.RecordingShareSheet)_rig.Host.TestServices.ShareSheet;
        // The request carries the full path first, and the bare file name in its last two values.
        Assert.Equal(new KitLens.Platform.Testing.ShareRequest(photo, null, "photo.png", "photo.png"), Assert.Single(sheet.Requests));
        Assert.True(_rig.Host.LogLines.Contains("Share result: Shared, selected app: test.share"));
    }
}
