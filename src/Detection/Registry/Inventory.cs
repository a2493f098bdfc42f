using KitLens.Platform;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>The detection screen's registry: its widgets and templates, set in the layout, and the reference image.</summary>
public sealed class Inventory : Component
{
    private static readonly HostLocal<Inventory?> s_instance = new();

    /// <summary>The registry of the screen; the last one created wins.</summary>
    public static Inventory? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public ScreenObject? destroyer;
    public Image? imagePlacement;
    public ScreenObject? pieceImage;
    public List<Sprite> piecesImages = new();
    public ScreenObject? detectingPanel;
    public ScreenObject? bboxPrefab;
    public Toggle? toggleAllBBoxes;
    public ThumbnailsPanel? thumbnailsPanel;

    /// <summary>The screen's file browser; when the layout leaves it empty, the browser that published itself.</summary>
    public TARVIKFileBrowser.FileBrowser? fileBrowser;

    /// <summary>Settings for picking photos on a touch screen.</summary>
    public TARVIKFileBrowser.FBSettingsSO? loadMobile;

    /// <summary>Settings for picking photos on the desktop.</summary>
    public TARVIKFileBrowser.FBSettingsSO? loadPC;

    /// <summary>The reference image of the last detection, set by <c>Detect</c>.</summary>
    public ThumbnailData? referenceImageData;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
