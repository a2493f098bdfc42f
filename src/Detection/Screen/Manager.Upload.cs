using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Json;
using KitLens.Platform.Media;
using KitLens.Platform.Net;
using KitLens.Platform.Tasks;
using TarvikCommon;

public sealed partial class Manager
{
    /// <summary>The status of a reply in which the service refuses a request.</summary>
    public const string RefusedStatus = "nok";

    private bool _previewShown;

    /// <summary>Uploads one image given as bytes under a name, as the single part "file_upload".</summary>
    public void UploadImage(byte[] imageData, string imageName)
    {
        var form = new MultipartForm();
        form.AddBinaryData("file_upload", imageData, imageName, "image/jpeg");
        ShowDetecting(true);
        StartTask(Helper.ApiRequestForm(form, DetectionSettings.serviceBaseUrl + DetectPath, OnApiResult, null, null));
    }

    /// <summary>Uploads the listed files, one part "images[]" each, in order.</summary>
    public void UploadImageMulti(List<string> fileNames)
    {
        ShowDetecting(true);
        var form = new MultipartForm();
        foreach (string path in fileNames)
        {
            if (!TryAddImage(form, path))
            {
                return;
            }
            Engine.Log.Info(path);
        }
        StartTask(Helper.ApiRequestForm(form, DetectionSettings.serviceBaseUrl + DetectPath, OnApiResult, null, null));
    }

    /// <summary>Shows the reference image and uploads every image of the strip in one request.</summary>
    public void UploadImageMulti()
    {
        ThumbnailsPanel? strip = inv?.thumbnailsPanel;
        if (strip is null || strip.imagesData.Count == 0)
        {
            return;
        }
        ThumbnailData reference = strip.imagesData[ReferenceIndex(strip)];
        StartTask(_onImageLoad(reference.path, null, reference.orientation));
        ShowDetecting(true);
        var form = new MultipartForm();
        foreach (ThumbnailData entry in strip.imagesData)
        {
            if (!TryAddImage(form, entry.path))
            {
                return;
            }
        }
        StartTask(Helper.ApiRequestForm(form, DetectionSettings.serviceBaseUrl + DetectPath, OnApiResult, null, null));
    }

    /// <summary>Shows a photo in the image area: opens the overlay, clears the boxes and loads the file again.</summary>
    internal IEnumerator _onImageLoad(string path, Texture2D? tex, PhotoOrientation orientation)
    {
        OpenLoading(false);
        yield return WaitForEndOfFrame.Instance;
        if (inv?.imagePlacement is not null)
        {
            Helper.DestroyChildren(inv.imagePlacement.Object);
        }
        yield return WaitForEndOfFrame.Instance;
        if (string.IsNullOrEmpty(path))
        {
            CloseLoading();
            yield break;
        }
        _previewShown = false;
        yield return Util.LoadImageFromPath(path, SetPreviewImage, [Path.GetFileName(path), orientation]);
        if (!_previewShown)
        {
            // The loader has logged why; without a picture there is nothing to wait for.
            CloseLoading();
        }
    }

    private void OnApiResult(List<object> passData)
    {
        string text = (string)passData[0];
        Engine.Log.Debug(text);
        JSONData? reply;
        try
        {
            reply = DetectionReplies.ParseDetection(text);
        }
        catch (JsonRecordException ex)
        {
            ShowDetecting(false);
            DetectionFailed("The service's reply could not be read: " + ex.Message);
            return;
        }
        if (reply is null)
        {
            ShowDetecting(false);
            DetectionFailed($"No reply came from the detection service at {DetectionSettings.serviceBaseUrl}. Check that it is running and reachable.");
            return;
        }
        if (reply.status == RefusedStatus)
        {
            // The service refused the upload (too many photos, too many pixels...): its reply holds no
            // detection, so the legend keeps what it shows and the user learns why.
            ShowDetecting(false);
            DetectionFailed("The detection service refused the photos: " + RefusalMessage(text));
            return;
        }
        Engine.Log.Info($"Detection reply: {reply.data.Count} result(s) from {reply.models.Count} model(s), tid {reply.tid}");
        if (Legend.instance is not null)
        {
            Legend.instance.piecesDataset = reply;
        }
        ShowDetecting(false);
    }

    /// <summary>The message of a refusal reply, which has the shape of a store answer.</summary>
    private static string RefusalMessage(string text)
    {
        try
        {
            return DetectionReplies.ParseStore(text)?.message ?? "no reason given.";
        }
        catch (JsonRecordException)
        {
            return "no reason given.";
        }
    }

    private void OnStoreResult(List<object> passData)
    {
        CloseLoading();
        string text = (string)passData[0];
        Engine.Log.Info(text);
        MessageResult? result = null;
        string error = "The service sent no reply.";
        try
        {
            result = DetectionReplies.ParseStore(text);
        }
        catch (JsonRecordException ex)
        {
            error = ex.Message;
        }
        if (result is null)
        {
            RaiseDismissPopup("Status: nok", error);
            return;
        }
        RaiseDismissPopup("Status: " + result.status, result.message ?? string.Empty);
    }

    private bool TryAddImage(MultipartForm form, string path)
    {
        try
        {
            form.AddBinaryData("images[]", File.ReadAllBytes(path), Path.GetFileName(path), "image/jpeg");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Info($"Error : cannot read {path}: {ex.Message}");
            ShowDetecting(false);
            DetectionFailed($"The photo {Path.GetFileName(path)} can no longer be read, so nothing was sent. {ex.Message}");
            return false;
        }
    }

    private static void DetectionFailed(string message) => RaiseDismissPopup("Detection failed", message);

    private static void RaiseDismissPopup(string title, string message) =>
        DynamicPopupWindow.Raise_OnPopupCalled(title, message,
            new DynamicButtonInfo(false), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "Dismiss"));

    private void ShowDetecting(bool shown) => inv?.detectingPanel?.SetActive(shown);

    private static void OpenLoading(bool showSlider) => GeneralLoading.instance?.Open(showSlider);

    private static void CloseLoading() => GeneralLoading.instance?.Close();
}
