using System.Collections;
using System.Globalization;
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
    private string? _previewPath;
    private FrameTask? _detection;
    private ThumbnailData? _referenceBeforeDetect;

    /// <summary>True from <see cref="Detect"/> until its reply has been handled, it failed or it was cancelled.</summary>
    public bool IsDetecting => _detection is { IsDone: false };

    /// <summary>Uploads one image given as bytes under a name, as the single part "file_upload".</summary>
    public void UploadImage(byte[] imageData, string imageName)
    {
        var form = new MultipartForm();
        form.AddBinaryData("file_upload", imageData, imageName, ContentTypeOf(imageData));
        ShowDetecting(true);
        StartTask(Helper.ApiRequestForm(form, DetectionSettings.serviceBaseUrl + DetectPath, OnApiResult, null, null));
    }

    /// <summary>Uploads the listed files, one part "images[]" each, in order.</summary>
    public void UploadImageMulti(List<string> fileNames)
    {
        ShowDetecting(true);
        _detection = StartTask(Send(fileNames.Select(p => (p, Path.GetFileName(p))).ToList(), null, string.Empty));
    }

    /// <summary>Shows the reference image and uploads every image of the strip in one request.</summary>
    public void UploadImageMulti()
    {
        ThumbnailsPanel? strip = inv?.thumbnailsPanel;
        if (strip is null || strip.imagesData.Count == 0)
        {
            return;
        }
        ShowPhotoForDetection(strip);
        ShowDetecting(true);
        _detection = StartTask(SendStrip(strip));
    }

    /// <summary>
    /// The detecting panel's Cancel (and Escape while it shows): stops the upload, or the wait for photos that
    /// are still loading, and puts the image area back to the last detection. The strip is not touched.
    /// </summary>
    public void CancelDetection()
    {
        if (!IsDetecting)
        {
            return;
        }
        StopTask(_detection);
        _detection = null;
        ShowDetecting(false);
        Engine.Log.Info("Detection cancelled");
        ThumbnailData? earlier = _referenceBeforeDetect;
        if (inv is not null)
        {
            inv.referenceImageData = earlier;
        }
        if (earlier is not null)
        {
            ShowPhoto(earlier);
        }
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
        _previewPath = path;
        yield return Helper.LoadPhoto(path, SetPreviewImage, [Path.GetFileName(path), orientation], error => PreviewFailed(path, error));
        if (!_previewShown)
        {
            // Without a picture there is nothing to wait for; the user has been told why.
            CloseLoading();
        }
    }

    private static void PreviewFailed(string path, string error) =>
        RaiseDismissPopup("This photo cannot be shown", PhotoProblem.Describe(ThumbnailData.LastSegment(path), error).Sentence);

    /// <summary>The content type of an image by its first bytes: PNG files are sent as such, everything else as JPEG.</summary>
    internal static string ContentTypeOf(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png" : "image/jpeg";

    // Detect's task: waits for photos that are still loading (saying so), then shows the reference image and
    // uploads every photo that loaded.
    private IEnumerator DetectWhenLoaded(ThumbnailsPanel strip)
    {
        ShowDetecting(true);
        while (strip.LoadingCount > 0)
        {
            int loading = strip.LoadingCount;
            SetDetectingText(loading == 1 ? "Waiting for 1 photo to finish loading\u2026" : $"Waiting for {loading} photos to finish loading\u2026");
            yield return null;
        }
        if (strip.imagesData.Count == 0)
        {
            ShowDetecting(false);
            DetectionFailed("None of the photos in the strip could be opened, so nothing was sent. Their cells say why; delete them and add photos (JPEG or PNG).");
            yield break;
        }
        ShowPhotoForDetection(strip);
        yield return SendStrip(strip);
    }

    // Every photo of the strip goes up under a name of its own, which the reply's results are matched by.
    private IEnumerator SendStrip(ThumbnailsPanel strip)
    {
        Dictionary<ThumbnailData, string> names = UploadNames.For(strip.imagesData);
        return Send(strip.imagesData.Select(e => (e.path, names[e])).ToList(), names, LeftOutNote(strip.Cells.Count(c => c.Problem is not null)));
    }

    // Reads the files into one form (nothing is sent when one cannot be read), posts it and hands the reply on,
    // telling how many photos have gone out so far. The names of the strip's photos go with the reply.
    private IEnumerator Send(List<(string Path, string Name)> photos, Dictionary<ThumbnailData, string>? names, string leftOut)
    {
        var form = new MultipartForm();
        var ends = new List<long>();
        long total = 0;
        foreach ((string path, string name) in photos)
        {
            if (!TryAddImage(form, path, name, out long size))
            {
                yield break;
            }
            total += size;
            ends.Add(total);
            Engine.Log.Info(path);
        }
        int count = photos.Count;
        SetDetectingText(SendingText(0, count) + leftOut);
        void OnProgress(float sent)
        {
            int done = ends.Count(end => end <= sent * total);
            SetDetectingText((done >= count ? FindingText(count) : SendingText(done, count)) + leftOut);
        }
        yield return Helper.ApiRequestForm(form, DetectionSettings.serviceBaseUrl + DetectPath, OnApiResult, [names!], OnProgress);
    }

    // Cells whose file could not be opened stay in the strip but are not sent; the progress says so.
    private static string LeftOutNote(int problems) => problems switch
    {
        0 => string.Empty,
        1 => "\n1 photo that cannot be opened is left out.",
        _ => string.Create(CultureInfo.InvariantCulture, $"\n{problems} photos that cannot be opened are left out."),
    };

    private static string SendingText(int sent, int count) =>
        string.Create(CultureInfo.InvariantCulture, $"Sending photo {Math.Min(sent + 1, count)} of {count}\u2026");

    private static string FindingText(int count) =>
        count == 1 ? "Finding the parts in 1 photo with every model\u2026"
            : string.Create(CultureInfo.InvariantCulture, $"Finding the parts in {count} of {count} photos with every model\u2026");

    private void OnApiResult(List<object> passData)
    {
        _detection = null;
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
            // The names the strip's photos went up under, so each photo finds its own results.
            Legend.instance.uploadNames = passData.Count > 1 ? passData[1] as Dictionary<ThumbnailData, string> : null;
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

    private bool TryAddImage(MultipartForm form, string path, string uploadName, out long size)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            size = bytes.Length;
            form.AddBinaryData("images[]", bytes, uploadName, ContentTypeOf(bytes));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            size = 0;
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

    private void ShowDetecting(bool shown)
    {
        if (shown)
        {
            SetDetectingText(DetectingTitle);
        }
        inv?.detectingPanel?.SetActive(shown);
    }

    private void SetDetectingText(string text)
    {
        if (detectingText is not null)
        {
            detectingText.Value = text;
        }
    }

    private static void OpenLoading(bool showSlider) => GeneralLoading.instance?.Open(showSlider);

    private static void CloseLoading() => GeneralLoading.instance?.Close();
}
