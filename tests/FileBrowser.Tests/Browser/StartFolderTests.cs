/*
 * Checks which folder the browser shows after loading and what its notice and empty-folder note
 * say. The start-up tests set or delete the last-visited address in the preferences, load the
 * browser with the settings asset named loadPC, and then compare AddressPath, so the preference
 * must be in place before LoadFileBrowser runs. The tests on a missing typed address and on empty
 * folders open the browser with settings made by the rig instead. Expected addresses end in a
 * separator, because that is the form in which the browser shows a folder.
 */
using KitLens.Platform.Scene;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

/// <summary>Where the shipped photo browser starts and where its bookmarks lead.</summary>
public sealed class StartFolderTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    private string DataFolder => _rig.Host.TestServices.Application.PersistentDataPath;

    private static string Sep => Path.DirectorySeparatorChar.ToString();

    private FBSettingsSO Shipped => _rig.Content.Settings.Get<FBSettingsSO>("loadPC");

    /// <summary>
    /// Sends a click to the centre of the button and then steps the host, so the click has been
    /// handled before the caller reads the address. An unknown label throws here instead of showing
    /// up later as a wrong address.
    /// </summary>
    private void ClickBookmark(string label)
    {
        ScreenObject button = B.m_NavPanel!.Find(label) ?? throw new InvalidOperationException($"No bookmark {label}.");
        _rig.Host.ClickAt(KitLens.Platform.Testing.TestHost.CentreOf(button));
        _rig.Host.Step();
    }

    [Fact]
    public void DefaultLeadsToTheDataFolderAndDownloadedPhotosToTheSyncFolder()
    {
        string samples = Directory.CreateDirectory(Path.Combine(DataFolder, "samples")).FullName;
        File.WriteAllBytes(Path.Combine(samples, "synced.jpg"), new byte[] { 1 });
        // With no stored address, loading has to fall back on the default folder, which the first
        // assertion relies on.
        _rig.Preferences.DeleteKey(FileBrowser.LastVisitedAddressKey);

        B.LoadFileBrowser(Shipped);
        _rig.Host.Step();

        Assert.Equal(DataFolder + Sep, B.AddressPath);
        BookMark fallback = B.m_BookMarkList.MarkList.Single(m => m.Label == "Default");
        Assert.Equal(DataFolder, fallback.Path);
        ClickBookmark("Downloaded photos");
        Assert.Equal(samples + Sep, B.AddressPath);
        Assert.Equal(new[] { "synced.jpg" }, _rig.Listed);
        ClickBookmark("Default");
        Assert.Equal(DataFolder + Sep, B.AddressPath);
    }

    [Fact]
    public void AFolderStoredAsLastVisitedOpensAgainWithoutANotice()
    {
        string album = _rig.Dir.Folder("album");
        _rig.Preferences.SetString(FileBrowser.LastVisitedAddressKey, album + Sep);

        B.LoadFileBrowser(Shipped);

        Assert.Equal(album + Sep, B.AddressPath);
        Assert.False(B.m_Notice!.Object.Parent!.ActiveSelf);
    }

    /// <summary>
    /// For "album/gone/deeper" the two lowest folders are missing, so the browser ends at album.
    /// For "gone" it ends at the fixture's root, which the empty expected value stands for.
    /// </summary>
    [Theory]
    [InlineData("album/gone/deeper", "album")]
    [InlineData("gone", "")]
    public void AVanishedLastFolderFallsBackToItsNearestParentAndSaysSo(string stored, string expected)
    {
        _rig.Dir.Folder("album");
        string lost = Path.Combine(_rig.Dir.Root, stored);
        _rig.Preferences.SetString(FileBrowser.LastVisitedAddressKey, lost + Sep);

        B.LoadFileBrowser(Shipped);
        _rig.Host.Step();

        string shown = expected.Length == 0 ? _rig.Dir.Address : Path.Combine(_rig.Dir.Root, expected) + Sep;
        Assert.Equal(shown, B.AddressPath);
        Assert.True(B.m_Notice!.Object.Parent!.ActiveInHierarchy);
        Assert.Contains(lost, B.m_Notice.Value);
        Assert.Contains("no longer exists", B.m_Notice.Value);
    }

    [Fact]
    public void WithNoExistingParentTheDefaultFolderIsShownAndTheNoticeSaysSo()
    {
        // The fresh GUID keeps the first folder from existing, which leaves the file system root
        // as the one ancestor. The test expects the default folder, so the root does not count as
        // a parent to fall back on.
        _rig.Preferences.SetString(FileBrowser.LastVisitedAddressKey, Sep + "kitlens-never-there-" + Guid.NewGuid().ToString("N") + Sep + "x" + Sep);

        B.LoadFileBrowser(Shipped);

        Assert.Equal(DataFolder + Sep, B.AddressPath);
        Assert.Contains("default folder", B.m_Notice!.Value);
        // The notice goes with the next folder shown.
        B.Goto(_rig.Dir.Root);
        Assert.False(B.m_Notice.Object.Parent!.ActiveSelf);
    }

    [Fact]
    public void AMissingFolderTypedIntoTheAddressBarIsNamedOnScreen()
    {
        _rig.Open(_rig.Settings());
        string missing = Path.Combine(_rig.Dir.Root, "nowhere");

        B.Goto(missing);

        // A failed Goto leaves the browser at the folder it was already showing.
        Assert.Equal(_rig.Dir.Address, B.AddressPath);
        Assert.Contains(missing, B.m_Notice!.Value);
        Assert.True(B.m_Notice.Object.Parent!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, "This folder is empty.")]
    [InlineData(2, "")]
    public void AnEmptyFolderSaysSo(int files, string note)
    {
        for (int i = 0; i < files; i++)
        {
            _rig.Dir.File($"f{i}.txt");
        }
        _rig.Open(_rig.Settings());

        // The note's object is inactive when files are listed, so its text is compared only in the
        // empty case.
        Assert.Equal(note.Length > 0, B.m_ListingNote!.Object.ActiveInHierarchy);
        if (note.Length > 0)
        {
            Assert.Equal(note, B.m_ListingNote.Value);
        }
    }
}
