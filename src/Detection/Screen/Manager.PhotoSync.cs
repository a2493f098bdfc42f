using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Json;
using KitLens.Platform.Net;
using KitLens.Platform.Tasks;
using TarvikCommon;

public sealed partial class Manager
{
    public const string PhotosPath = "/photos";

    /// <summary>The writable folder of downloaded photos, "samples" in the persistent data folder.</summary>
    public static string SamplesFolder => Path.Combine(Engine.Services.Application.PersistentDataPath, "samples");

    /// <summary>The shipped sample photos, "Samples" in the read-only assets folder.</summary>
    public static string AssetsSamplesFolder => Path.Combine(Engine.Services.Application.ReadOnlyAssetsPath, "Samples");

    private static string DebugSamplesFolder => DetectionSettings.debugSamplesFolder ?? SamplesFolder;

    /// <summary>Fetches the service's photo list, then downloads the photos that are not on the device yet.</summary>
    public void GetImagesAPI()
    {
        OpenLoading(false);
        StartTask(Helper.ApiRequest(ApiRequestID.GET, DetectionSettings.serviceBaseUrl + PhotosPath, OnImagesApiResult, null, string.Empty, null));
    }

    /// <summary>
    /// Adds one randomly drawn shipped sample photo to the strip as a photo of its own, selects it and shows
    /// it in the image area. The results of an earlier detection belong to other photos, so they are put away.
    /// </summary>
    public void LoadSampleAssetsImages()
    {
        if (inv?.imagePlacement is not null)
        {
            Helper.DestroyChildren(inv.imagePlacement.Object);
        }
        string[] files = Directory.Exists(AssetsSamplesFolder)
            ? Directory.GetFiles(AssetsSamplesFolder, "*.jpg").Order(StringComparer.Ordinal).ToArray()
            : [];
        Engine.Log.Info(files.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (files.Length == 0)
        {
            RaiseDismissPopup("No sample photos", $"KitLens found no sample photos in {AssetsSamplesFolder}. Add photos with Photo or Open files instead.");
            return;
        }
        int drawn = Engine.Services.Random.Range(0, files.Length);
        Engine.Log.Info(drawn.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ForgetResults();
        LoadImageFromDevice(files[drawn]);
        ThumbnailsPanel? strip = inv?.thumbnailsPanel;
        if (strip?.Cells.LastOrDefault() is Thumbnail cell && cell.Path == files[drawn])
        {
            strip.Select(cell);
        }
        StartTask(_onImageLoad(files[drawn], null, PhotoOrientation.Up));
    }

    /// <summary>Puts away the legend's detection: no reference image, no model choices, no rows, no boxes.</summary>
    private void ForgetResults()
    {
        if (inv is not null)
        {
            inv.referenceImageData = null;
        }
        Legend? legend = Legend.instance;
        if (legend is null)
        {
            return;
        }
        legend.piecesDataset = null;
        if (legend.predictionsContent is not null)
        {
            Helper.DestroyChildren(legend.predictionsContent);
        }
        legend.emptyHint?.SetActive(true);
    }

    /// <summary>Downloads every listed photo whose digest matches no local file, one after the other, with a progress row.</summary>
    internal IEnumerator DownloadImages()
    {
        string folder = SamplesFolder;
        List<string> digests;
        try
        {
            Directory.CreateDirectory(folder);
            digests = Directory.GetFiles(folder).Select(Helper.CalculateMD5).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info("Error : " + ex.Message);
            RaiseDismissPopup("Photos were not fetched", $"The photos already in {folder} could not be read, so nothing was downloaded: {ex.Message}");
            yield break;
        }
        var tally = new PhotoSyncTally();
        List<ImageData> list = imagesData;
        int n = list.Count;
        int counter = 0;
        OpenLoading(true);
        GeneralLoading.instance?.UpdateSlider(0, n);
        foreach (ImageData entry in list)
        {
            if (entry.md5sum is not null && digests.Contains(entry.md5sum))
            {
                Engine.Log.Info("File Exists no need to download again");
                tally.AddAlreadyThere();
            }
            else
            {
                yield return Download(entry, folder, tally);
            }
            counter++;
            yield return WaitForEndOfFrame.Instance;
            GeneralLoading.instance?.UpdateSlider(counter, n);
            yield return WaitForEndOfFrame.Instance;
        }
        Engine.Log.Info("Finished");
        CloseLoading();
        RaiseDismissPopup(tally.Title, tally.Message(folder));
    }

    /// <summary>
    /// The local file name of a photo address: its last path segment, decoded. Null when that would not name a
    /// plain file inside the samples folder (empty, "." or "..", a separator, or a character files cannot hold).
    /// </summary>
    internal static string? LocalFileName(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        string path = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        string segment = path[(path.LastIndexOf('/') + 1)..];
        string name = Uri.UnescapeDataString(segment);
        bool unsafeName = name.Length == 0 || name == "." || name == ".."
            || name.IndexOfAny(['/', '\\']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0;
        return unsafeName ? null : name;
    }

    private void OnImagesApiResult(List<object> passData)
    {
        CloseLoading();
        string text = (string)passData[0];
        Engine.Log.Debug(text);
        List<ImageData>? list;
        try
        {
            list = DetectionReplies.ParsePhotoList(text);
        }
        catch (JsonRecordException ex)
        {
            Engine.Log.Info("Error : " + ex.Message);
            RaiseDismissPopup("Photos were not fetched", $"The detection service's photo list could not be read, so nothing was downloaded: {ex.Message}");
            return;
        }
        if (list is null)
        {
            RaiseDismissPopup("Photos were not fetched",
                $"No photo list came from the detection service at {DetectionSettings.serviceBaseUrl}. Check that it is running and reachable, then try again.");
            return;
        }
        imagesData = list;
        StartTask(DownloadImages());
    }

    private static IEnumerator Download(ImageData entry, string folder, PhotoSyncTally tally)
    {
        string? name = LocalFileName(entry.url);
        if (name is null)
        {
            Engine.Log.Info($"Skipped a photo whose address does not name a plain file: {entry.url}");
            tally.AddFailure(entry.url ?? "a photo without an address", "its address does not name a file");
            yield break;
        }
        using var request = WebRequest.Get(entry.url!);
        request.Send();
        yield return request;
        if (request.Result != RequestResult.Success)
        {
            Engine.Log.Info(request.Error);
            tally.AddFailure(name, request.Error);
            yield break;
        }
        string target = Path.Combine(folder, name);
        try
        {
            File.WriteAllBytes(target, request.ReplyBytes);
            tally.AddDownloaded();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info($"Error : cannot write {target}: {ex.Message}");
            tally.AddFailure(name, "it could not be saved: " + ex.Message);
        }
    }
}
