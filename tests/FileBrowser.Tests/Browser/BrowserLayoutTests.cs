/*
 * Loads the browser panel through BrowserRig and checks it as a whole: every layout reference is
 * set, a folder is listed on opening, and photos are shown in the grid. Each test owns its rig,
 * fills the rig's folder first and opens the browser afterwards, because opening is what reads the
 * folder. The last two also save a PNG to AppAssets.RenderFolder, stepping the host beforehand so
 * that the frame is up to date.
 */
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Browser;

public sealed class BrowserLayoutTests
{
    [Fact]
    public void ThePanelLoadsHiddenWithEveryReferenceSet()
    {
        using var rig = new BrowserRig();
        FileBrowser b = rig.Browser;

        Assert.False(b.m_FileBrowserPanel!.ActiveSelf);
        // Reflection collects the names of the non-public instance fields that are still null, so
        // a failure prints which references the layout lacks.
        var missing = typeof(FileBrowser)
            .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .Where(f => f.Name.StartsWith("m_", StringComparison.Ordinal) || f.Name == "iconItems")
            .Where(f => f.GetValue(b) is null)
            .Select(f => f.Name)
            .ToList();
        Assert.Empty(missing);
        Assert.Contains("{0}", b.AlertWindowBaseMSG);
        Assert.Contains("{0}", b.DeleteWindowBaseMSG);
    }

    [Fact]
    public void OpeningListsTheStartFolderAndRendersIt()
    {
        using var rig = new BrowserRig();
        rig.Dir.Folder("holiday");
        rig.Dir.Folder("work");
        rig.Dir.File("a.png");
        rig.Dir.File("b.jpg");
        rig.Dir.File("notes.txt", "first line\nsecond line");

        rig.Open(rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.png", "*.jpg", "*.txt"));
        // Rows count from zero with folders first: two folders, a.png, b.jpg, then notes.txt as
        // row 4.
        rig.ClickRow(4);
        rig.Host.Step(3);
        rig.Host.SavePng(Path.Combine(AppAssets.RenderFolder, "browser-desktop.png"));

        Assert.True(rig.Browser.m_FileBrowserPanel!.ActiveInHierarchy);
        Assert.Equal(rig.Dir.Address, rig.Browser.AddressPath);
        // The folder names are sorted before comparing, so only their place ahead of the files is
        // checked; the files must match in listed order.
        Assert.Equal(new[] { "holiday", "work" }, rig.Listed.Take(2).Order());
        Assert.Equal(new[] { "a.png", "b.jpg", "notes.txt" }, rig.Listed.Skip(2));
        Assert.Equal("Load file", rig.Browser.Title);
    }

    [Fact]
    public void TheGridShowsThumbnailsOfTheSamplePhotosAndRendersThem()
    {
        using var rig = new BrowserRig();
        rig.Dir.Folder("holiday");
        string[] samples = Directory.GetFiles(Path.Combine(AppAssets.Root, "Samples"), "*.jpg").Order().ToArray();
        for (int i = 0; i < 24; i++)
        {
            File.Copy(samples[i % samples.Length], rig.Dir[$"brick {i + 1}.jpg"]);
        }

        rig.Open(rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.jpg", "*.png"));
        rig.Browser.SetGridView(true);
        // One item is the folder, hence the minus one. Waiting for Pending to reach zero keeps
        // half-loaded cells out of the picture.
        rig.Host.StepUntil(() => rig.Browser.Thumbnails.Count >= Math.Min(samples.Length, rig.Browser.ItemMap.Count - 1) && rig.Browser.Thumbnails.Pending == 0, 3000, what: "the thumbnails");
        rig.Host.Step(2);
        rig.ClickRow(3);
        rig.Host.StepUntil(() => rig.Browser.m_PreviewImage!.Enabled, 3000, what: "the preview");
        rig.Host.Step(2);
        rig.Host.SavePng(Path.Combine(AppAssets.RenderFolder, "browser-grid.png"));

        Assert.True(rig.Browser.IsGridView);
        // Row 0 is the folder, so row 3 is brick 3 only if numbers sort by value; by plain text
        // brick 10 and brick 11 would come before it.
        Assert.Equal("brick 3.jpg", rig.Browser.FileName);
    }
}
