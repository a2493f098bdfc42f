/*
 * Checks how the browser moves between folders: path clean-up, failed moves, back and forward
 * history, refreshing, filtering and a folder that cannot be read. The constructor opens the
 * browser on the rig's directory, so a test begins with that folder's address on show and empty
 * history. Tests lay out real files and folders through the rig, call the browser's methods, then
 * compare the address, the two history lists and the listed names. Addresses are compared with
 * their closing separator, which is why expected paths end with Sep.
 */
using KitLens.Platform.Mathematics;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class NavigationTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public NavigationTests() => _rig.Open(_rig.Settings());

    private FileBrowser B => _rig.Browser;

    private string Sep => Path.DirectorySeparatorChar.ToString();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AnEmptyPathShowsTheRootWhereTheUpButtonIsOff()
    {
        B.Goto("");
        Assert.Equal(Sep, B.AddressPath);
        Assert.False(B.m_UpBtn!.Interactable);

        // Going up from the root has nowhere to go: the address must stay and the listing must not
        // end up empty.
        B.GotoParent();
        Assert.Equal(Sep, B.AddressPath);
        Assert.True(B.ItemNum > 0);
    }

    [Fact]
    public void DoubledSeparatorsCollapseAndTheAddressEndsWithOne()
    {
        _rig.Dir.Folder("x/y/z");
        // The path given has runs of two and three separators and none at the end; the expected
        // address has a single one in each place and one added after z.
        B.Goto(_rig.Dir.Root + "//x///y//z");
        Assert.Equal(_rig.Dir.Address + "x" + Sep + "y" + Sep + "z" + Sep, B.AddressPath);
        Assert.True(B.m_UpBtn!.Interactable);
    }

    [Fact]
    public void AFileShowsItsFolder()
    {
        _rig.Dir.Folder("album");
        string photo = _rig.Dir.File("album/p.png");
        B.Goto(photo);
        Assert.Equal(_rig.Dir.Address + "album" + Sep, B.AddressPath);
        Assert.Equal(new[] { "p.png" }, _rig.Listed);
    }

    /// <summary>
    /// The last name holds a null character, which no path may contain, so a malformed path has to
    /// be handled like an absent one and not throw.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("missing/deeper")]
    [InlineData("bad\0name")]
    public void AMissingFolderOnlyLogsFlashesAndRestoresTheAddress(string relative)
    {
        // Going to "other" and back leaves one entry in the forward history. Without it, a failed
        // move that wrongly emptied ForwardPath would go unnoticed by the counts compared below.
        _rig.Dir.File("keep.txt");
        _rig.Dir.Folder("other");
        B.Goto(_rig.Dir.Address + "other");
        B.Back();
        List<string> before = _rig.Listed.ToList();
        int back = B.BackPath.Count;
        int forward = B.ForwardPath.Count;

        B.Goto(_rig.Dir.Address + relative);

        Assert.True(_rig.Host.LogLines.Contains("path doesnt exist"));
        Assert.Equal(_rig.Dir.Address, B.AddressPath);
        Assert.Equal(before, _rig.Listed);
        Assert.Equal(back, B.BackPath.Count);
        Assert.Equal(forward, B.ForwardPath.Count);
        Assert.Equal(InputFlash.Red, AddressBackground());
    }

    [Fact]
    public void TheRedFlashFadesBackToWhiteAfterAboutOneAndAHalfSeconds()
    {
        B.Goto(_rig.Dir.Address + "missing");
        // The colour is read twice, at 1.5 seconds and at 1.8 seconds in all, so the fade has to
        // reach exact white between those two moments.
        _rig.Host.StepSeconds(1.5f, 0.02f);
        Assert.NotEqual(Color.White, AddressBackground());
        _rig.Host.StepSeconds(0.3f, 0.02f);
        Assert.Equal(Color.White, AddressBackground());
    }

    [Fact]
    public void HistoryGoesBackAndForwardAndANewWayEmptiesForward()
    {
        string a = _rig.Dir.Address;
        string b = _rig.Dir.Folder("b") + Sep;
        string c = _rig.Dir.Folder("b/c") + Sep;
        string d = _rig.Dir.Folder("d") + Sep;

        B.Goto(b);
        B.Goto(c);
        // Going to the folder already on show adds no history: BackPath holds a and b, oldest
        // first, and not c.
        B.Goto(c);
        Assert.Equal(new[] { a, b }, B.BackPath);

        // Each step back appends the folder being left, so ForwardPath becomes c, b. Forward takes
        // from the end, which is why it goes to b and leaves c.
        B.Back();
        B.Back();
        Assert.Equal(a, B.AddressPath);
        Assert.Equal(new[] { c, b }, B.ForwardPath);
        Assert.True(B.m_ForwardBtn!.Interactable);
        Assert.False(B.m_BackBtn!.Interactable);

        B.Forward();
        Assert.Equal(b, B.AddressPath);
        Assert.Equal(new[] { c }, B.ForwardPath);

        B.Back();
        // The folder a is already on show, so this is not a new way and ForwardPath keeps c, b.
        // Only the move to d, a real change of folder, empties it.
        B.Goto(a);
        Assert.Equal(new[] { c, b }, B.ForwardPath);
        B.Goto(d);
        Assert.Empty(B.ForwardPath);
        Assert.False(B.m_ForwardBtn.Interactable);
    }

    [Fact]
    public void BackToAVanishedFolderChangesNothing()
    {
        string b = _rig.Dir.Folder("b") + Sep;
        B.Goto(b);
        B.Back();
        Directory.Delete(_rig.Dir["b"]);
        // The target of this step is gone, so the address stays where it was and b keeps its place
        // in ForwardPath instead of being used up.
        B.Forward();
        Assert.Equal(_rig.Dir.Address, B.AddressPath);
        Assert.Equal(new[] { b }, B.ForwardPath);

        string c = _rig.Dir.Folder("c") + Sep;
        B.Goto(c);
        Directory.Delete(_rig.Dir["c"]);
        B.Back();
        Assert.Equal(c, B.AddressPath);
        Assert.Equal(new[] { _rig.Dir.Address }, B.BackPath);
    }

    [Fact]
    public void RefreshRereadsAndTakesAnEditedAddress()
    {
        _rig.Dir.File("new.txt");
        B.Refresh();
        Assert.Contains("new.txt", _rig.Listed);

        _rig.Dir.Folder("typed");
        // The edited address has no closing separator. Refresh goes to the folder it names, and
        // the address comes out in its usual form.
        B.AddressPath = _rig.Dir.Address + "typed";
        B.Refresh();
        Assert.Equal(_rig.Dir.Address + "typed" + Sep, B.AddressPath);
    }

    [Fact]
    public void HiddenEntriesAreNotListedAndFoldersComeFirst()
    {
        // By name alone z.txt would come before zz, so zz in front proves that folders lead. The
        // two dot names are left out, which leaves ids 0 and 1; -1 and 2 lie just outside either
        // end, where GetItemInfo answers null.
        _rig.Dir.File("z.txt");
        _rig.Dir.Folder(".git");
        _rig.Dir.File(".env");
        _rig.Dir.Folder("zz");
        B.Refresh();
        Assert.Equal(new[] { "zz", "z.txt" }, _rig.Listed);
        Assert.Equal(1, B.DirNum);
        Assert.Null(B.GetItemInfo(-1));
        Assert.Null(B.GetItemInfo(2));
    }

    [Fact]
    public void TheTypeOptionsFilterInOrderAndFoldersOnlyListsFolders()
    {
        _rig.Dir.File("b.jpg");
        _rig.Dir.File("a.png");
        _rig.Dir.File("c.txt");
        _rig.Dir.Folder("f");
        // With these types, option 1 is *.png and option 2 is *.jpg. The file c.txt matches
        // neither and must not appear, while the folder f stays listed under each choice.
        _rig.Open(_rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.png", "*.jpg"));
        // The caption names what is listed: a first option holds every type.
        Assert.Equal("*.png, *.jpg", B.CurrentSupportType);
        Assert.Equal("*.png, *.jpg", B.m_FileTypeDropDpwn!.CaptionText!.Value);
        Assert.Equal(new[] { "f", "a.png", "b.jpg" }, _rig.Listed);

        // Each other option lists its own type only.
        B.m_FileTypeDropDpwn.Value = 2;
        Assert.Equal(new[] { "f", "b.jpg" }, _rig.Listed);
        Assert.Equal("*.jpg", B.m_FileTypeDropDpwn.CaptionText.Value);
        B.m_FileTypeDropDpwn.Value = 1;
        Assert.Equal(new[] { "f", "a.png" }, _rig.Listed);

        // The first of the added types, "*.", becomes the current one, and under it files drop out
        // and folders remain.
        B.AddSupportFileFormat("*.,*.*", null);
        B.Refresh();
        Assert.Equal(new[] { "f" }, _rig.Listed);
        Assert.Equal("*.", B.CurrentSupportType);
    }

    [Fact]
    public void AnUnreadableFolderShowsAnEmptyListingWithANote()
    {
        string? locked = UnreadableFolder();
        // Null means that this machine has no folder to try with; the test then passes without
        // checking anything.
        if (locked is null)
        {
            return;
        }
        B.Goto(locked);

        Assert.Equal(0, B.ItemNum);
        Assert.Empty(B.ItemMap);
        Assert.True(B.m_ListingNote!.Object.ActiveInHierarchy);
        Assert.Equal(FolderListing.UnreadableNote, B.m_ListingNote.Value);
        // Only the beginning is compared, with the separator trimmed, because the address may
        // carry a closing separator that the given path lacks.
        Assert.StartsWith(Path.TrimEndingDirectorySeparator(locked), B.AddressPath);

        B.Back();
        Assert.False(B.m_ListingNote.Object.ActiveInHierarchy);
    }

    /// <summary>A folder that exists but cannot be listed: a locked one, or where the user may read anything, one the kernel refuses.</summary>
    private string? UnreadableFolder()
    {
        if (!OperatingSystem.IsWindows())
        {
            string locked = _rig.Dir.Folder("locked");
            _rig.Dir.File("locked/secret.png");
            File.SetUnixFileMode(locked, UnixFileMode.None);
            // Removing the permission bits does not stop a user such as root from reading, so the
            // folder counts as locked only if listing it really fails.
            if (!CanList(locked))
            {
                return locked;
            }
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Where this path does not exist, or can be listed, FirstOrDefault gives null and the
        // caller ends its test early.
        return new[] { "/proc/1/map_files" }.FirstOrDefault(p => Directory.Exists(p) && !CanList(p));
    }

    private static bool CanList(string path)
    {
        try
        {
            // Count walks the enumeration to its end, so a refusal part way through is caught as
            // well as one on opening.
            _ = Directory.EnumerateFileSystemEntries(path).Count();
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The background is reached as the first child of the address field's object, so this depends
    /// on the order of children in the scene.
    /// </summary>
    private Color AddressBackground() => B.m_AddressInput!.Object.Children[0].GetComponent<KitLens.Platform.UI.Image>()!.Color;
}
