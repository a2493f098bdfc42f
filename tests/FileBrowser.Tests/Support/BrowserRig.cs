using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;

namespace TARVIKFileBrowser.Tests.Support;

/// <summary>
/// A headless host with the app's real browser panel built from its layout file, and a real temporary
/// folder to browse. Dispose ends both.
/// </summary>
public sealed class BrowserRig : IDisposable
{
    public BrowserRig(int width = 1280, int height = 800)
    {
        KitLens.Platform.UI.FontLibrary.Folder = Path.Combine(AppAssets.Root, "Fonts");
        Host = new TestHost(width, height);
        Content = new LayoutContent(AppAssets.Root, [typeof(FileBrowser).Assembly, typeof(CanvasForceTopSort).Assembly, typeof(TARVIKOnScreenKeyboard.KeyboardOpener).Assembly]);
        Content.Load("Templates/FileBrowser/FileBrowser.json");
        Browser = FileBrowser.instance ?? throw new InvalidOperationException("The browser did not publish itself.");
        Channel = new FBEvent();
        Host.Step();
    }

    public TestHost Host { get; }

    public LayoutContent Content { get; }

    public FileBrowser Browser { get; }

    public FolderFixture Dir { get; } = new();

    /// <summary>A channel with one listener that records every raised path.</summary>
    public FBEvent Channel { get; }

    public List<string> Raised { get; } = new();

    public IPreferences Preferences => Host.TestServices.Preferences;

    /// <summary>Desktop load settings for the temporary folder, raising on <see cref="Channel"/>.</summary>
    public FBSettingsSO Settings(FileBrowserOpenOptions mode = FileBrowserOpenOptions.LOAD, FileBrowserPlatform platform = FileBrowserPlatform.PC, params string[] types)
        => new()
        {
            platformSelected = platform,
            openOptions = mode,
            fileExtensions = types.Length == 0 ? new List<string> { "*.*" } : types.ToList(),
            defaultPath = Dir.Address,
            saveLastAddress = false,
            MyEvent = Channel,
        };

    /// <summary>Opens the browser with <paramref name="settings"/>, listening on its channel.</summary>
    public void Open(FBSettingsSO settings)
    {
        if (Listener is null && settings.MyEvent is FBEvent channel)
        {
            var obj = new ScreenObject("Listener");
            obj.SetActive(false);
            Listener = obj.AddComponent<FBEventListener>();
            Listener.fileBrowserEvent = channel;
            Listener.response.AddListener(Raised.Add);
            obj.SetActive(true);
        }
        Preferences.DeleteKey(FileBrowser.LastVisitedAddressKey);
        Browser.LoadFileBrowser(settings);
        Host.Step();
    }

    public FBEventListener? Listener { get; private set; }

    /// <summary>Names of the listed items, folders first.</summary>
    public IEnumerable<string> Listed => Enumerable.Range(0, Browser.ItemNum).Select(i => Browser.GetItemInfo(i)!.Name);

    /// <summary>Clicks the row of item <paramref name="id"/> (it must be on screen).</summary>
    public void ClickRow(int id)
    {
        ScreenObject row = Browser.ItemMap[id];
        Host.ClickAt(TestHost.CentreOf(row));
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Dir.Dispose();
    }
}
