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

    /// <summary>Largest photo a sync downloads, whatever the list says: the service takes no larger upload.</summary>
    public const long MaxPhotoBytes = 256L * 1024 * 1024;

    private const string DownloadPrefix = ".kitlens-";
    private const string DownloadSuffix = ".download";

    private ReplyStatus? _photoListStatus;

    /// <summary>What the last photo sync did; null before the first one finished.</summary>
    public PhotoSyncSummary? lastPhotoSync { get; private set; }

    /// <summary>Fetches the service's photo list, then downloads the photos that are not on the device yet.</summary>
    public void GetImagesAPI()
    {
        OpenLoading(false);
        var status = new ReplyStatus();
        _photoListStatus = status;
        StartTask(Helper.ApiRequest(ApiRequestID.GET, DetectionSettings.serviceBaseUrl + PhotosPath, OnImagesApiResult, null, string.Empty, null, status));
    }

    /// <summary>
    /// Adds one randomly drawn shipped sample photo (one the strip does not hold yet, while there is one) to the
    /// strip as a photo of its own, selects it and shows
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
        // Another tap brings another sample while there are samples the strip does not hold yet.
        string[] fresh = files.Where(f => inv?.thumbnailsPanel?.CellOf(f) is null).ToArray();
        files = fresh.Length > 0 ? fresh : files;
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

    /// <summary>
    /// Downloads every listed photo whose digest matches no local file, one after the other, with a progress
    /// row. Entries that are not usable (empty, not on the service's own http or https address, no digest or
    /// size) are skipped and counted; a download is kept only when its size and digest match the list, and
    /// never replaces a different file of the same name. The overlay closes however the run ends, and the
    /// summary is shown.
    /// </summary>
    internal IEnumerator DownloadImages()
    {
        string folder = SamplesFolder;
        Dictionary<string, string> local;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveUnfinishedDownloads(folder);
            local = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), Helper.CalculateMD5, StringComparer.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info("Error : " + ex.Message);
            RaiseDismissPopup("Photo sync failed", $"The samples folder {folder} cannot be read: {ex.Message}");
            yield break;
        }
        List<string> digests = local.Values.ToList();
        List<ImageData> list = imagesData;
        var summary = new PhotoSyncSummary(folder, list.Count);
        int n = list.Count;
        int counter = 0;
        OpenLoading(true);
        try
        {
            GeneralLoading.instance?.UpdateSlider(0, n);
            foreach (ImageData? entry in list)
            {
                string? problem = EntryProblem(entry);
                if (problem is not null)
                {
                    Engine.Log.Info("Skipped a photo list entry: " + problem);
                    summary.Skip(problem);
                }
                else if (digests.Contains(entry!.md5sum!))
                {
                    Engine.Log.Info("File Exists no need to download again");
                    summary.CountAlreadyThere();
                }
                else
                {
                    yield return Download(entry, folder, local, summary);
                }
                counter++;
                yield return WaitForEndOfFrame.Instance;
                GeneralLoading.instance?.UpdateSlider(counter, n);
                yield return WaitForEndOfFrame.Instance;
            }
            Engine.Log.Info("Finished");
        }
        finally
        {
            CloseLoading();
        }
        lastPhotoSync = summary;
        Engine.Log.Info("Photo sync: " + summary.Describe());
        RaiseDismissPopup("Photo sync", summary.Describe());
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

    /// <summary>Why a list entry cannot be downloaded, in words for the user; null when it can.</summary>
    internal static string? EntryProblem(ImageData? entry)
    {
        if (entry is null)
        {
            return "an entry of the list is empty";
        }
        if (!Uri.TryCreate(entry.url, UriKind.Absolute, out Uri? address))
        {
            return $"the address \"{entry.url}\" is not a complete web address";
        }
        if (address.Scheme is not ("http" or "https"))
        {
            return $"the address {entry.url} is not an http or https address";
        }
        if (!Uri.TryCreate(DetectionSettings.serviceBaseUrl, UriKind.Absolute, out Uri? service)
            || Uri.Compare(address, service, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
        {
            return $"the address {entry.url} is not on the detection service's own address";
        }
        if (entry.md5sum is null || entry.md5sum.Length != 32 || !entry.md5sum.All(char.IsAsciiHexDigit))
        {
            return $"the entry for {entry.url} has no valid MD5 digest";
        }
        if (entry.size <= 0 || entry.size > MaxPhotoBytes)
        {
            return $"the entry for {entry.url} gives a size of {entry.size} bytes (at most {MaxPhotoBytes} are taken)";
        }
        if (LocalFileName(entry.url) is null)
        {
            return $"the address {entry.url} does not name a plain file";
        }
        return null;
    }

    private void OnImagesApiResult(List<object> passData)
    {
        CloseLoading();
        string text = (string)passData[0];
        Engine.Log.Debug(text);
        ReplyStatus? status = _photoListStatus;
        if (status is not null && status.Result != RequestResult.Success)
        {
            // An error page or no reply at all is no photo list, whatever its body says.
            string reason = status.Result == RequestResult.ConnectionError ? status.Error : $"the service answered {status.Error}";
            Engine.Log.Info("Error : photo list not used: " + reason);
            RaiseDismissPopup("Photo sync failed", $"The photo list could not be fetched from {DetectionSettings.serviceBaseUrl}: {reason}");
            return;
        }
        List<ImageData>? list;
        try
        {
            list = DetectionReplies.ParsePhotoList(text);
        }
        catch (JsonRecordException ex)
        {
            Engine.Log.Info("Error : " + ex.Message);
            RaiseDismissPopup("Photo sync failed", "The service's photo list cannot be read: " + ex.Message);
            return;
        }
        if (list is null)
        {
            RaiseDismissPopup("Photo sync failed", "The service sent no photo list.");
            return;
        }
        imagesData = list;
        StartTask(DownloadImages());
    }

    /// <summary>
    /// Downloads one photo into a hidden temporary file, with a time limit and the list's size as the
    /// most it may bring, then keeps it under its name only if size and digest match the list.
    /// </summary>
    private static IEnumerator Download(ImageData entry, string folder, Dictionary<string, string> local, PhotoSyncSummary summary)
    {
        string name = LocalFileName(entry.url)!;
        string temp = Path.Combine(folder, DownloadPrefix + Guid.NewGuid().ToString("N") + DownloadSuffix);
        using var request = WebRequest.Get(entry.url!);
        Helper.SetServiceKey(request);
        request.RedirectsToOtherHosts = false;
        request.MaxReplyBytes = entry.size;
        request.TimeoutSeconds = DetectionSettings.photoDownloadTimeoutSeconds + entry.size / (256 * 1024);
        request.SaveReplyTo(temp);
        request.Send();
        yield return request;
        FinishDownload(request, temp, entry, folder, local, summary);
    }

    private static void FinishDownload(WebRequest request, string temp, ImageData entry, string folder, Dictionary<string, string> local, PhotoSyncSummary summary)
    {
        string name = LocalFileName(entry.url)!;
        try
        {
            if (request.Result != RequestResult.Success)
            {
                Engine.Log.Info(request.Error);
                summary.Fail($"{name}: {request.Error}");
                return;
            }
            string? mismatch = Mismatch(temp, entry);
            if (mismatch is not null)
            {
                Engine.Log.Info($"Error : {name} not kept: {mismatch}");
                summary.Fail($"{name}: {mismatch}");
                return;
            }
            KeepDownload(temp, folder, name, entry.md5sum!.ToLowerInvariant(), local, summary);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Info($"Error : cannot write {name} into {folder}: {ex.Message}");
            summary.Fail($"{name}: cannot be written ({ex.Message})");
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>What a downloaded file has that the list did not say, or null when size and digest match.</summary>
    private static string? Mismatch(string file, ImageData entry)
    {
        long size = new FileInfo(file).Length;
        if (size != entry.size)
        {
            return $"it has {size} bytes, the list says {entry.size}";
        }
        string digest = Helper.CalculateMD5(file);
        return string.Equals(digest, entry.md5sum, StringComparison.OrdinalIgnoreCase) ? null : "its MD5 digest differs from the list's";
    }

    /// <summary>
    /// Moves a checked download into place. A file of the same name with other content is kept, and the
    /// download takes the next free name ("name (2).jpg"); one with the same content makes the download redundant.
    /// </summary>
    private static void KeepDownload(string temp, string folder, string name, string digest, Dictionary<string, string> local, PhotoSyncSummary summary)
    {
        string stem = Path.GetFileNameWithoutExtension(name);
        string extension = Path.GetExtension(name);
        string candidate = name;
        for (int k = 2; local.TryGetValue(candidate, out string? existing) || File.Exists(Path.Combine(folder, candidate)); k++)
        {
            if (string.Equals(existing, digest, StringComparison.OrdinalIgnoreCase))
            {
                summary.CountAlreadyThere();
                return;
            }
            candidate = $"{stem} ({k}){extension}";
        }
        File.Move(temp, Path.Combine(folder, candidate));
        local[candidate] = digest;
        summary.CountDownloaded();
    }

    /// <summary>Removes temporary files of downloads that a killed run left behind.</summary>
    private static void RemoveUnfinishedDownloads(string folder)
    {
        foreach (string file in Directory.GetFiles(folder, DownloadPrefix + "*" + DownloadSuffix))
        {
            File.Delete(file);
        }
    }
}
