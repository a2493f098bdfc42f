/*
 * Drives the whole path from opening the browser to thumbnails in the strip, using real JPEG
 * files. The constructor wires a screen in which Inventory holds the settings, FBEventListener
 * listens to the event of those same settings, and Manager.LoadImageFromDevice answers it. Tests
 * open the browser through the manager, click rows, confirm, and then step the host until the
 * thumbnails have arrived. Because loading is spread over later steps, an assertion made straight
 * after confirming would come too early.
 */
using KitLens.Platform.Layout;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using TARVIKFileBrowser.Tests.Support;

namespace TARVIKFileBrowser.Tests.Link;

/// <summary>The detection screen's side of picking photos: the browser's confirmed path becomes one thumbnail.</summary>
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
        // The screen stays inactive while components are added and their fields set, so that none
        // of them starts up half wired. It is activated once the listener is connected.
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
        // Listener and browser have to share this one event object; a listener on another event
        // would not hear the confirmed path.
        _listener.fileBrowserEvent = _settings.MyEvent;
        _listener.response.AddListener(_manager.LoadImageFromDevice);
        screen.SetActive(true);

        byte[] jpeg = Texture2D.CreateFromPixels(64, 48, Enumerable.Repeat(new Color32(30, 120, 200, 255), 64 * 48).ToArray()).EncodeToJPG(90);
        File.WriteAllBytes(_rig.Dir["brick.jpg"], jpeg);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Two clicks on the same row with no pause between them count as a double click and confirm
    /// the photo. Row 0 is brick.jpg, as the callers write no other file.
    /// </summary>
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
        // Ten more steps give a wrongly repeated thumbnail time to appear before the count is
        // checked.
        _rig.Host.Step(10);

        ThumbnailData data = Assert.Single(_strip.imagesData);
        Assert.Equal(_rig.Dir["brick.jpg"], data.path);
        Assert.Equal(0, (int)data.orientation);
        Assert.Single(_strip.content!.Children);
        Assert.False(_rig.Browser.m_FileBrowserPanel!.ActiveSelf);
    }

    private void WriteJpeg(string name, byte shade)
    {
        byte[] jpeg = Texture2D.CreateFromPixels(32, 24, Enumerable.Repeat(new Color32(shade, 90, 40, 255), 32 * 24).ToArray()).EncodeToJPG(90);
        File.WriteAllBytes(_rig.Dir[name], jpeg);
    }

    /// <summary>
    /// Holds the modifier down across the clicks by queueing the key-down first and the key-up
    /// last, with a step after each so the input state is current when the rows are clicked.
    /// </summary>
    private void ClickWith(KitLens.Platform.Input.Key key, KitLens.Platform.Input.KeyModifiers modifier, params int[] rows)
    {
        KitLens.Platform.Engine.Input.Enqueue(new KitLens.Platform.Input.KeyEvent(key, Down: true, modifier));
        _rig.Host.Step();
        foreach (int row in rows)
        {
            // Half a second between clicks keeps them from being taken as a double click, which
            // would confirm the choice early.
            _rig.Host.StepSeconds(0.5f);
            _rig.ClickRow(row);
        }
        KitLens.Platform.Engine.Input.Enqueue(new KitLens.Platform.Input.KeyEvent(key, Down: false, KitLens.Platform.Input.KeyModifiers.None));
        _rig.Host.Step();
    }

    private List<string> StripPaths()
    {
        // Data entries and cells may not appear in the same step, so the wait ends when both
        // counts agree and are above zero. The limit is generous because several photos have to
        // load.
        _rig.Host.StepUntil(() => _strip.imagesData.Count == _strip.content!.Children.Count && _strip.imagesData.Count > 0, 3000, what: "the thumbnails");
        return _strip.imagesData.Select(d => Path.GetFileName(d.path)).ToList();
    }

    [Fact]
    public void CtrlClickedPhotosAllJoinTheStripInListOrder()
    {
        WriteJpeg("a.jpg", 10);
        WriteJpeg("c.jpg", 200);
        WriteJpeg("b.jpg", 100);
        _manager.OpenFileBrowser();
        _rig.Host.Step();
        Assert.Equal(new[] { "a.jpg", "b.jpg", "brick.jpg", "c.jpg" }, _rig.Listed);

        _rig.ClickRow(3);
        // The plain click leaves {3}. Control-clicking 0 and 2 gives {0, 2, 3}, and clicking 1
        // twice picks it and drops it again. PickedIDs comes out in row order, not click order.
        ClickWith(KitLens.Platform.Input.Key.LeftControl, KitLens.Platform.Input.KeyModifiers.Control, 0, 2, 1, 1);
        Assert.Equal(new[] { 0, 2, 3 }, _rig.Browser.PickedIDs);
        Assert.Equal(3, _rig.Browser.ItemMap.Values.Count(r => r.GetComponent<KitLens.Platform.UI.Controls.Toggle>()!.IsOn));
        // Operations on one item are off while several are picked.
        Assert.False(_rig.Browser.m_DeleteButton!.Interactable);
        Assert.False(_rig.Browser.m_RenameFile!.Interactable);
        _rig.Browser.Submit();

        Assert.Equal(new[] { "a.jpg", "brick.jpg", "c.jpg" }, StripPaths());
        Assert.False(_rig.Browser.m_FileBrowserPanel!.ActiveSelf);
    }

    [Fact]
    public void ShiftClickPicksTheRunAndAPlainClickStartsAgain()
    {
        WriteJpeg("a.jpg", 10);
        WriteJpeg("c.jpg", 200);
        _manager.OpenFileBrowser();
        _rig.Host.Step();

        _rig.ClickRow(0);
        // The earlier plain click on row 0 is the anchor, so Shift on row 2 picks rows 0 to 2.
        // With several picked, the name field lists them in quotes, separated by spaces.
        ClickWith(KitLens.Platform.Input.Key.LeftShift, KitLens.Platform.Input.KeyModifiers.Shift, 2);
        Assert.Equal(new[] { 0, 1, 2 }, _rig.Browser.PickedIDs);
        Assert.Equal("\"a.jpg\" \"brick.jpg\" \"c.jpg\"", _rig.Browser.FileName);

        _rig.Host.StepSeconds(0.5f);
        _rig.ClickRow(1);
        Assert.Equal(new[] { 1 }, _rig.Browser.PickedIDs);
        // The plain click moved the anchor to row 1, so the run now covers rows 1 and 2 and no
        // longer reaches row 0.
        ClickWith(KitLens.Platform.Input.Key.LeftShift, KitLens.Platform.Input.KeyModifiers.Shift, 2);
        Assert.Equal(new[] { 1, 2 }, _rig.Browser.PickedIDs);
        // Return confirms the picked rows just as Submit does.
        _rig.Host.PressKey(KitLens.Platform.Input.Key.Return);

        Assert.Equal(new[] { "brick.jpg", "c.jpg" }, StripPaths());
    }

    [Fact]
    public void ClosingWithoutAChoiceAddsNothing()
    {
        _manager.OpenFileBrowser();
        _rig.Host.Step();
        _rig.Browser.Close();
        // Thumbnails arrive over later steps, so the strip is given time before it is found empty.
        _rig.Host.Step(10);
        Assert.Empty(_strip.imagesData);
        Assert.Empty(_strip.content!.Children);
    }

    [Fact]
    public void WithTheListenerDisabledAConfirmedPhotoAddsNothing()
    {
        // Confirming still works in the browser, but a disabled listener does not pass the path on
        // to the manager.
        _listener.Enabled = false;
        ConfirmThePhoto();
        _rig.Host.Step(30);
        Assert.Empty(_strip.content!.Children);
    }
}
