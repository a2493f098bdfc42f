using BenchmarkDotNet.Attributes;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.UI;
using TARVIKFileBrowser;
using KitLens.Platform.Testing;

namespace KitLens.Bench.FileBrowser;

/// <summary>
/// The file browser on a folder of 100,000 files: from <c>Goto</c> to the first rows drawn (listing,
/// filtering, sorting by name in natural order, rows for the top of the list, one frame drawn), against a bare enumeration of the same
/// folder; and one frame of scrolling through it (a new scroll position, rows moved through the pool,
/// layout and drawing). Budgets: Goto at most 1.5 times the bare enumeration; a scroll frame at most 4 ms.
/// </summary>
[MemoryDiagnoser]
public class FileBrowserBenchmarks
{
    private const int FileCount = 100_000;

    /// <summary>The modules whose components the shipped browser layout holds.</summary>
    internal static readonly System.Reflection.Assembly[] BrowserAssemblies =
        [typeof(TARVIKFileBrowser.FileBrowser).Assembly, typeof(CanvasForceTopSort).Assembly, typeof(TARVIKOnScreenKeyboard.KeyboardOpener).Assembly];

    private string _folder = null!;
    private TestHost _host = null!;
    private TARVIKFileBrowser.FileBrowser _browser = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kitlens-bench-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        for (int i = 0; i < FileCount; i++)
        {
            File.Create(Path.Combine(_folder, $"photo_{i:D6}.jpg")).Dispose();
        }
        string assets = FindAssets();
        FontLibrary.Folder = Path.Combine(assets, "Fonts");
        _host = new TestHost(1280, 800);
        var content = new LayoutContent(assets, BrowserAssemblies);
        content.Load("Templates/FileBrowser/FileBrowser.json");
        _browser = TARVIKFileBrowser.FileBrowser.instance!;
        var settings = new FBSettingsSO
        {
            platformSelected = FileBrowserPlatform.PC,
            openOptions = FileBrowserOpenOptions.LOAD,
            fileExtensions = ["*.jpg", "*.jpeg", "*.png"],
            defaultPath = _folder,
            saveLastAddress = false,
        };
        _host.TestServices.Preferences.DeleteKey(TARVIKFileBrowser.FileBrowser.LastVisitedAddressKey);
        _browser.LoadFileBrowser(settings);
        _host.Step(2);
        if (_browser.ItemNum != FileCount)
        {
            throw new InvalidOperationException($"Listed {_browser.ItemNum} of {FileCount} files.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The anchor: the platform's own enumeration of the same folder, names collected.</summary>
    [Benchmark(Baseline = true)]
    public int BareEnumeration() => Directory.EnumerateFileSystemEntries(_folder).ToList().Count;

    /// <summary>Going to the folder: listing, type filters, the rows for the top, and the frame that draws them.</summary>
    [Benchmark]
    public int GotoToFirstRowsDrawn()
    {
        _browser.Goto(_folder);
        _host.DrawNow();
        return _browser.MainContentRT!.Object.Children.Count;
    }

    /// <summary>One frame of scrolling: the list moves by about 50 rows (rows pass through the pool), then the frame's layout and drawing.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        _step = (_step + 1) % 2000;
        var scroll = _browser.MainContentRT!.Object.GetComponentInParent<KitLens.Platform.UI.Controls.ScrollView>()!;
        scroll.VerticalNormalizedPosition = 1f - (_step / 2000f);
        _host.RunFrame(1f / 60f);
        return _browser.MainContentRT!.Object.Children.Count;
    }

    /// <summary>The browser's own share of a scroll frame: the scroll view's report of a new position, the row window and the pool moves, without layout or drawing.</summary>
    [Benchmark]
    public int ScrollRowsOnly()
    {
        _step = (_step + 1) % 2000;
        _browser.OnMainContentScroll(new KitLens.Platform.Mathematics.Vector2(0, 1f - (_step / 2000f)));
        return _browser.MainContentRT!.Object.Children.Count;
    }

    internal static string FindAssets()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "KitLens.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "App", "Assets");
            }
        }
        string fromWorkingFolder = Path.GetFullPath(Path.Combine("src", "App", "Assets"));
        return Directory.Exists(fromWorkingFolder) ? fromWorkingFolder : throw new DirectoryNotFoundException("The app's assets folder was not found.");
    }
}
