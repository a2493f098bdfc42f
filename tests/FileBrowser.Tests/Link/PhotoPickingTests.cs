using KitLens.Platform.Layout;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Link;

/// <summary>The detection screen's side of picking photos: the browser's confirmed path becomes one thumbnail.</summary>
[Collection("Engine")]
public sealed class PhotoPickingTests : IDisposable
{
    private readonly BrowserRig _rig = new();
    private readonly Manager _manager;
    private readonly ThumbnailsPanel _strip;
    private readonly FBEventListener _listener;
    private readonly FBSettingsSO _settings;

    public PhotoPickingTests()
    {
        var content = new LayoutContent(AppAssets.Root, [typeof(Manager).Assembly, typeof(FileBrowser).Assembly, typeof(CanvasForceTopSort).Assembly, typeof(TARVIKOnScreenKeyboard.KeyboardOpener).Assembly]);
        var screen = new ScreenObject("DetectionScreen");
        screen.SetActive(false);
        var stripObject = new ScreenObject("Strip", screen);
        _strip = stripObject.AddComponent<ThumbnailsPanel>();
        _strip.content = new ScreenObject("Content", stripObject);
        _strip.thumbnailPrefab = content.LoadTemplate("ThumbnailCell");
        var controller = new ScreenObject("Controller", screen);
        Inventory inventory = controller.AddComponent<Inventory>();
        _manager = controller.AddComponent<Manager>();
        _manager.inv = inventory;
        inventory.thumbnailsPanel = _strip;
        _settings = _rig.Settings(FileBrowserOpenOptions.LOAD, FileBrowserPlatform.PC, "*.jpg");
        inventory.loadPC = _settings;
        inventory.loadMobile = _settings;
        _listener = controller.AddComponent<FBEventListener>();
        _listener.fileBrowserEvent = _settings.MyEvent;
        _listener.response.AddListener(_manager.LoadImageFromDevice);
        screen.SetActive(true);

        byte[] jpeg = Texture2D.CreateFromPixels(64, 48, Enumerable.Repeat(new Color32(30, 120, 200, 255), 64 * 48).ToArray()).EncodeToJPG(90);
        File.WriteAllBytes(_rig.Dir["brick.jpg"], jpeg);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    private void ConfirmThePhoto()
    {
        _manager.OpenFileBrowser();
        _rig.Host.Step();
        Assert.True(_rig.Browser.m_FileBrowserPanel!.ActiveInHierarchy);
        _rig.ClickRow(0);
        _rig.ClickRow(0);
    }

    [Fact]
    public void AConfirmedPhotoJoinsTheStripOnceWithOrientationZero()
    {
        ConfirmThePhoto();
        _rig.Host.StepUntil(() => _strip.imagesData.Count > 0, 300, what: "the thumbnail");
        _rig.Host.Step(10);

        ThumbnailData data = Assert.Single(_strip.imagesData);
        Assert.Equal(_rig.Dir["brick.jpg"], data.path);
        Assert.Equal(0, (int)data.orientation);
        Assert.Single(_strip.content!.Children);
        Assert.False(_rig.Browser.m_FileBrowserPanel!.ActiveSelf);
    }

    [Fact]
    public void ClosingWithoutAChoiceAddsNothing()
    {
        _manager.OpenFileBrowser();
        _rig.Host.Step();
        _rig.Browser.Close();
        _rig.Host.Step(10);
        Assert.Empty(_strip.imagesData);
        Assert.Empty(_strip.content!.Children);
    }

    [Fact]
    public void WithTheListenerDisabledAConfirmedPhotoAddsNothing()
    {
        _listener.Enabled = false;
        ConfirmThePhoto();
        _rig.Host.Step(30);
        Assert.Empty(_strip.content!.Children);
    }
}
