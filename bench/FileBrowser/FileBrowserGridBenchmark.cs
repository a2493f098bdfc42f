using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KitLens.AssetGen;
using KitLens.Bench.Service;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Testing;
using KitLens.Platform.UI;
using KitLens.DetectionService.Catalogue;
using TARVIKFileBrowser;

namespace KitLens.Bench.FileBrowser;

/// <summary>
/// The browser's grid on a folder of 2,000 photos of 4000 x 3000: from going to the folder with no
/// thumbnail held to the frame in which every cell of the first screen shows its thumbnail (listing,
/// cells, decoding in the background at thumbnail size, frames drawn meanwhile). Budget: 1 s.
/// The photos are eight distinct camera-sized pictures under 2,000 names (symbolic links), so the folder
/// costs little disk while every cell still decodes a whole file.
/// </summary>
[Config(typeof(InProcessShortRunConfig))]
public class FileBrowserGridBenchmark
{
    private const int PhotoCount = 2000;
    private const int DistinctPhotos = 8;

    private string _folder = null!;
    private TestHost _host = null!;
    private TARVIKFileBrowser.FileBrowser _browser = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kitlens-bench-grid-" + Guid.NewGuid().ToString("N"));
        string originals = Directory.CreateDirectory(Path.Combine(_folder, ".originals")).FullName;
        var generator = new SceneGenerator(PartCatalogue.LoadDefault(), 2026);
        var distinct = new List<string>();
        for (int i = 0; i < DistinctPhotos; i++)
        {
            string path = Path.Combine(originals, $"original-{i}.jpg");
            File.WriteAllBytes(path, SceneRenderer.RenderJpeg(generator.Next(4000, 3000, 8, 14), 88));
            distinct.Add(path);
        }
        for (int i = 0; i < PhotoCount; i++)
        {
            File.CreateSymbolicLink(Path.Combine(_folder, $"IMG_{i:D4}.jpg"), distinct[i % DistinctPhotos]);
        }
        string assets = FileBrowserBenchmarks.FindAssets();
        FontLibrary.Folder = Path.Combine(assets, "Fonts");
        _host = new TestHost(1280, 800);
        var content = new LayoutContent(assets, FileBrowserBenchmarks.BrowserAssemblies);
        content.Load("Templates/FileBrowser/FileBrowser.json");
        _browser = TARVIKFileBrowser.FileBrowser.instance!;
        _host.TestServices.Preferences.DeleteKey(TARVIKFileBrowser.FileBrowser.LastVisitedAddressKey);
        _host.TestServices.Preferences.SetInt(TARVIKFileBrowser.FileBrowser.GridViewKey, 1);
        _browser.LoadFileBrowser(new FBSettingsSO
        {
            platformSelected = FileBrowserPlatform.PC,
            openOptions = FileBrowserOpenOptions.LOAD,
            fileExtensions = ["*.jpg", "*.jpeg", "*.png"],
            defaultPath = _folder,
            saveLastAddress = false,
        });
        _host.Step(2);
        if (!_browser.IsGridView || _browser.ItemNum != PhotoCount)
        {
            throw new InvalidOperationException($"Grid {_browser.IsGridView}, {_browser.ItemNum} of {PhotoCount} photos listed.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [IterationSetup]
    public void Forget()
    {
        // Decodes of the last iteration still in flight are let in and dropped with the rest.
        _host.StepUntil(() => _browser.Thumbnails.Pending == 0, 10_000, what: "the last decodes");
        _browser.Thumbnails.Clear();
        _browser.Goto(Path.GetTempPath());
        _host.Step();
    }

    /// <summary>Going to the folder, then frames until every cell in view shows its thumbnail.</summary>
    [Benchmark(Description = "grid of 2,000 photos: Goto to the first screen of thumbnails")]
    public int FirstScreenOfThumbnails()
    {
        _browser.Goto(_folder);
        int frames = 0;
        while (!AllInViewShown())
        {
            _host.RunFrame(1f / 60f);
            frames++;
            if (frames > 100_000)
            {
                throw new InvalidOperationException("The thumbnails never came.");
            }
        }
        _host.DrawNow();
        return frames;
    }

    private bool AllInViewShown()
    {
        foreach (var (id, cell) in _browser.ItemMap)
        {
            FileEntry? item = _browser.GetItemInfo(id);
            if (item is not null && _browser.Thumbnails.Get(item.FullName) is { } picture
                && ReferenceEquals(cell.GetComponent<FileBaseTemp>()!.fIcon!.Sprite, picture))
            {
                continue;
            }
            return false;
        }
        return _browser.ItemMap.Count > 0;
    }
}
