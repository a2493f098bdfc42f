/*
 * Checks two aids for finding things: the search field, which narrows the folder on show, and the
 * buttons for recently shown folders in the bookmark panel. Each test lays out its folder, opens
 * the browser and compares the rig's listed names or the names given by RecentButtons. Search text
 * belongs to one visit to a folder, while recent folders are kept in the preferences and outlast
 * closing.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class SearchAndRecentTests : IDisposable
{
    private readonly BrowserRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FileBrowser B => _rig.Browser;

    [Fact]
    public void TypingInTheSearchFieldNarrowsTheFolderAsYouType()
    {
        _rig.Dir.Folder("Beach days");
        _rig.Dir.File("beach 1.jpg");
        _rig.Dir.File("BEACH 2.jpg");
        _rig.Dir.File("city.jpg");
        _rig.Open(_rig.Settings());
        // The click puts the keyboard focus in the field; the text typed below goes wherever the
        // focus is.
        _rig.Host.Click("FileBrowser/Panel/Window/TopBar/Search");

        (string Typed, string[] Listed)[] steps =
        {
            ("b", new[] { "Beach days", "beach 1.jpg", "BEACH 2.jpg" }),
            ("each ", new[] { "Beach days", "beach 1.jpg", "BEACH 2.jpg" }),
            ("2", new[] { "BEACH 2.jpg" }),
            ("x", Array.Empty<string>()),
        };
        // The pieces add up to "b", "beach ", "beach 2" and "beach 2x", and case is ignored. The
        // listing is compared straight after typing, with no frame run in between.
        foreach ((string typed, string[] listed) in steps)
        {
            _rig.Host.TypeText(typed);
            Assert.Equal(listed, _rig.Listed);
        }
        Assert.Equal("Nothing here matches “beach 2x”.", B.m_ListingNote!.Value);
        Assert.True(B.m_ListingNote.Object.ActiveInHierarchy);

        B.m_SearchInput!.Text = "";
        Assert.Equal(4, B.ItemNum);
        Assert.False(B.m_ListingNote.Object.ActiveInHierarchy);
    }

    [Fact]
    public void ASearchNarrowsOneFolderOnly()
    {
        _rig.Dir.File("album/one.jpg");
        _rig.Dir.File("album/two.jpg");
        _rig.Dir.File("top.jpg");
        _rig.Open(_rig.Settings());
        B.m_SearchInput!.Text = "alb";
        Assert.Equal(new[] { "album" }, _rig.Listed);

        // Reading the same folder again keeps the search. Closing and reopening drops it, and so
        // does going to another folder, where "alb" would match neither file.
        B.Refresh();
        Assert.Equal(new[] { "album" }, _rig.Listed);
        B.Close();
        _rig.Open(_rig.Settings());
        Assert.Equal(new[] { "album", "top.jpg" }, _rig.Listed);
        B.m_SearchInput.Text = "alb";
        B.Goto(_rig.Dir["album"]);
        Assert.Equal(string.Empty, B.SearchText);
        Assert.Equal(new[] { "one.jpg", "two.jpg" }, _rig.Listed);
    }

    [Fact]
    public void TheLastFoldersShownAppearUnderTheBookmarksMostRecentFirst()
    {
        string[] folders = { "a", "b", "c", "d", "e", "f" };
        foreach (string folder in folders)
        {
            _rig.Dir.Folder(folder);
        }
        _rig.Open(_rig.Settings());
        foreach (string folder in folders)
        {
            // After six visits f is on show, and the four before it fill the buttons, so a and the
            // starting folder are left out.
            B.Goto(_rig.Dir[folder]);
        }
        _rig.Host.Step();

        // The folder on show is not offered; the four before it are, newest first.
        Assert.Equal(new[] { "Recent e", "Recent d", "Recent c", "Recent b" }, RecentButtons());
        Assert.NotNull(B.m_NavPanel!.Find("Recent"));

        // Choosing c makes it the folder on show and the newest, so the order becomes c, f, e, d,
        // b. With c itself not offered, the other four remain.
        _rig.Host.ClickAt(TestHost.CentreOf(B.m_NavPanel.Find("Recent c")!));
        _rig.Host.Step();
        Assert.Equal(_rig.Dir.Address + "c" + Path.DirectorySeparatorChar, B.AddressPath);
        Assert.Equal(new[] { "Recent f", "Recent e", "Recent d", "Recent b" }, RecentButtons());

        // Kept between runs.
        Assert.StartsWith(B.AddressPath + "\n" + _rig.Dir.Address + "f", _rig.Preferences.GetString(FileBrowser.RecentFoldersKey, ""));
    }

    [Fact]
    public void AVanishedRecentFolderIsNotOffered()
    {
        _rig.Dir.Folder("keep");
        string gone = _rig.Dir.Folder("gone");
        _rig.Open(_rig.Settings());
        // The folder has to be visited before it is deleted, or it would be missing from the
        // buttons for want of a visit. The visit to "keep" shows that the list is still offered
        // after reopening.
        B.Goto(gone);
        B.Goto(_rig.Dir["keep"]);
        Directory.Delete(gone);
        B.Close();

        _rig.Open(_rig.Settings());

        Assert.DoesNotContain("Recent gone", RecentButtons());
        Assert.Contains("Recent keep", RecentButtons());
    }

    /// <summary>
    /// The space after "Recent" leaves out the heading, which is named just that. Destroyed buttons
    /// can still be among the children and are passed over.
    /// </summary>
    private List<string> RecentButtons()
        => B.m_NavPanel!.Children.Where(c => !c.IsDestroyed && c.Name.StartsWith("Recent ", StringComparison.Ordinal)).Select(c => c.Name).ToList();
}
