using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Net;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Layout;
using TarvikCommon;

/// <summary>
/// The detection screen's controller: takes photos, shows the chosen photo, uploads the strip's photos to the
/// detection service, hands the reply to the legend, stores results and resizes the image area.
/// </summary>
public sealed partial class Manager : Component
{
    private static readonly HostLocal<Action<string, Texture2D?, PhotoOrientation>?> s_onImageLoadedFromDevice = new();

    private static readonly HostLocal<Manager?> s_instance = new();

    public const string DetectPath = "/detect?wait";
    public const string StorePath = "/store/";

    public static readonly string[] DebugUploadFiles = ["1.jpg", "2.jpg", "3.jpg", "4.jpg", "5.jpg"];

    public static Manager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public Inventory? inv;
    public Vector2 fullScreenSize = new(0, 700);
    public Vector2 fullScreenPosition;
    public Vector2 miniScreenSize = new(700, 0);
    public Vector2 miniScreenPosition;
    public List<ImageData> imagesData = new();

    /// <summary>The detecting panel's message: what the detection is doing now.</summary>
    public Text? detectingText;

    /// <summary>The detecting panel's first message.</summary>
    public const string DetectingTitle = "Detecting parts\u2026";

    /// <summary>A photo was chosen on the device: (path, texture or none, orientation).</summary>
    public static event Action<string, Texture2D?, PhotoOrientation>? OnImageLoadedFromDevice
    {
        add => s_onImageLoadedFromDevice.Value += value;
        remove => s_onImageLoadedFromDevice.Value -= value;
    }

    /// <summary>Asks the camera for one photo; it arrives at the strip through the camera's image event.</summary>
    public void TakePhoto() => Engine.Services.Camera.TakePhoto();

    /// <summary>Raises the image-chosen event for a file on the device, with orientation 0.</summary>
    public void LoadImageFromDevice(string path) => s_onImageLoadedFromDevice.Value?.Invoke(path, null, PhotoOrientation.Up);

    /// <summary>The image loader's callback with [texture, file name, orientation]: shows the photo upright, fitted to the room.</summary>
    public void SetPreviewImage(List<object> passData)
    {
        var texture = (Texture2D)passData[0];
        var orientation = (PhotoOrientation)passData[2];
        if (inv?.imagePlacement is null)
        {
            return;
        }
        Engine.Log.Info($"Orientation: {orientation}");
        Texture2D upright = PhotoOrientationTurns.Upright(texture, orientation);
        ShowUpright(upright, orientation == PhotoOrientation.Up ? _previewPath : null);
        _previewShown = true;
        CloseLoading();
    }

    /// <summary>
    /// Switches the image area between the large size, in which the photo takes all the room the screen leaves it,
    /// and the small one; the photo stays whole and fitted either way, and keeps the size when another is shown.
    /// </summary>
    public void ToggleFullScreen(bool isShown)
    {
        if (Viewport is not null)
        {
            Viewport.Large = isShown;
        }
    }

    /// <summary>
    /// Makes the selected strip entry the reference image and uploads every image of the strip. Photos that
    /// are still loading are waited for, with the detecting panel saying so; a cell whose file failed is left
    /// out (it says why). With nothing to send, or while a detection is under way, it does nothing.
    /// </summary>
    public void Detect()
    {
        ThumbnailsPanel? strip = inv?.thumbnailsPanel;
        if (strip is null || (strip.imagesData.Count == 0 && strip.LoadingCount == 0) || IsDetecting)
        {
            return;
        }
        _referenceBeforeDetect = inv!.referenceImageData;
        _detection = StartTask(DetectWhenLoaded(strip));
    }

    /// <summary>Asks the service to keep the legend's current detection and shows its answer.</summary>
    public void StoreResult()
    {
        string? tid = Legend.instance?.piecesDataset?.tid;
        if (string.IsNullOrEmpty(tid))
        {
            return;
        }
        OpenLoading(false);
        StartTask(Helper.ApiRequest(ApiRequestID.GET, DetectionSettings.serviceBaseUrl + StorePath + tid, OnStoreResult, null, string.Empty, null));
    }

    protected override void OnCreate()
    {
        instance = this;
        Helper.CheckCameraPermission();
    }

    protected override void OnEnable()
    {
        Engine.Services.Camera.Error += OnError;
        Engine.Input.FilesDropped += OnFilesDropped;
        Engine.Services.Camera.Cancelled += OnCancel;
        ThumbnailsPanel.OnImageDataUpdated += OnStripChanged;
    }

    protected override void OnDisable()
    {
        Engine.Services.Camera.Error -= OnError;
        Engine.Input.FilesDropped -= OnFilesDropped;
        Engine.Services.Camera.Cancelled -= OnCancel;
        ThumbnailsPanel.OnImageDataUpdated -= OnStripChanged;
    }

    protected override void OnStart()
    {
        inv = Inventory.instance;
        Image? area = inv?.imagePlacement;
        if (area is null)
        {
            return;
        }
        RectTransform rect = area.Transform;
        Vector2 size = rect.ComputedSize;
        rect.AnchorMin = Vector2.Half;
        rect.AnchorMax = Vector2.Half;
        rect.SizeDelta = size;
        AspectRatioFitter? fitter = area.GetComponent<AspectRatioFitter>();
        if (fitter is not null)
        {
            fitter.AspectRatio = Engine.Services.Application.ScreenAspect;
        }
    }

    protected override void OnUpdate()
    {
        if (ScreenKeys.Pressed(Key.S) && ScreenInFront())
        {
            ScreenKeys.Take();
            DebugUpload();
        }
        HandleShortcuts();
    }

    /// <summary>The debug upload: the numbered photos of the debug folder that are there; none there, nothing is sent.</summary>
    private void DebugUpload()
    {
        string folder = DebugSamplesFolder;
        List<string> files = DebugUploadFiles.Select(f => Path.Combine(folder, f)).Where(File.Exists).ToList();
        if (files.Count == 0)
        {
            Engine.Log.Info($"Debug upload skipped: no {string.Join(", ", DebugUploadFiles)} in {folder}");
            return;
        }
        UploadImageMulti(files);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnError(string errorMsg)
    {
        Engine.Log.Info("Error : " + errorMsg);
        RaiseDismissPopup("The camera could not take a photo", $"{errorMsg} Check that a camera is connected and not in use by another program, or add photos with Open files.");
    }

    private void OnCancel() => Engine.Log.Info("OnCancel");
}
