using System.Security.Cryptography;
using System.Text.Json;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Storage;

namespace KitLens.DetectionService.Api;

/// <summary>
/// Runs one detection request: checks every image, runs every model on every image, then commits
/// photos and results together under a new transaction id. Any refusal happens before anything is
/// written. Work on images is spread over the thread pool but never over more cores than the machine has,
/// however many requests arrive at once, and the images in work together never take more memory than
/// the service's decode budget: each waits for its share first.
/// </summary>
public sealed class DetectionRunner
{
    /// <summary>Analysis images with a shorter side than this hold no part: a part spans several studs.</summary>
    public const int MinimumAnalysisSide = 16;

    /// <summary>
    /// Bytes the models hold at the most per analysis pixel (smoothed copy, surface estimate, colour
    /// planes, masks), measured as the managed heap's peak while every model runs on one photo.
    /// </summary>
    private const int AnalysisBytesPerPixel = 72;

    private readonly PartDetector _detector;
    private readonly IDetectionStore _store;
    private readonly DetectionServiceOptions _options;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _cores = new(Environment.ProcessorCount);
    private readonly MemoryBudget _memory;
    private long _reservedDisk;

    public DetectionRunner(PartDetector detector, IDetectionStore store, DetectionServiceOptions options, TimeProvider clock)
    {
        _memory = new MemoryBudget(options.DecodeMemoryBytes);
        _detector = detector;
        _store = store;
        _options = options;
        _clock = clock;
    }

    public async Task<JSONData> RunAsync(IReadOnlyList<UploadedImage> images, CancellationToken cancellationToken)
    {
        if (images.Count == 0)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "no images: send files in the form field \"images[]\" or \"file_upload\"");
        }

        if (images.Count > _options.MaxImages)
        {
            throw new ApiException(
                StatusCodes.Status413PayloadTooLarge,
                $"too many images: {images.Count}, at most {_options.MaxImages} per request");
        }

        foreach (UploadedImage image in images)
        {
            CheckFileName(image.FileName);
        }

        // Header checks for all images first, so a bad last image costs no decoding of the others.
        var headers = new ImageHeader[images.Count];
        long requestPixels = 0;
        for (int i = 0; i < images.Count; i++)
        {
            headers[i] = Inspect(images[i]);
            requestPixels += headers[i].Pixels;
        }

        if (requestPixels > _options.MaxPixelsPerRequest)
        {
            throw new ApiException(
                StatusCodes.Status413PayloadTooLarge,
                $"the images hold {requestPixels} pixels together, more than the limit of {_options.MaxPixelsPerRequest} per request");
        }

        long incoming = images.Sum(image => (long)image.Bytes.Length);
        await ReserveDiskAsync(incoming, cancellationToken);
        try
        {
            return await DetectAsync(images, headers, cancellationToken);
        }
        finally
        {
            Interlocked.Add(ref _reservedDisk, -incoming);
        }
    }

    private async Task<JSONData> DetectAsync(IReadOnlyList<UploadedImage> images, ImageHeader[] headers, CancellationToken cancellationToken)
    {
        long[] shares = images.Select((image, i) => MemoryShare(image, headers[i])).ToArray();
        var perImage = new IReadOnlyList<IReadOnlyList<DetectedPart>>[images.Count];
        await Parallel.ForEachAsync(
            Enumerable.Range(0, images.Count),
            new ParallelOptions { CancellationToken = cancellationToken, MaxDegreeOfParallelism = Environment.ProcessorCount },
            async (i, token) =>
            {
                using IDisposable share = await _memory.AcquireAsync(shares[i], token);
                await _cores.WaitAsync(token);
                try
                {
                    perImage[i] = Analyse(images[i], headers[i]);
                }
                finally
                {
                    _cores.Release();
                }
            });

        string tid = RandomNumberGenerator.GetHexString(32, lowercase: true);
        JSONData reply = BuildReply(images, perImage, tid);
        double now = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        var photos = new List<NewPhoto>();
        for (int i = 0; i < images.Count; i++)
        {
            string extension = headers[i].Format == ImageFormat.Png ? ".png" : ".jpg";
            photos.Add(NewPhoto.From(images[i].Bytes, extension, StoredName(images[i].FileName), now));
        }

        var results = new List<StoredResult>();
        int models = _detector.Models.Count;
        for (int i = 0; i < reply.data.Count; i++)
        {
            Datum datum = reply.data[i];
            results.Add(new StoredResult(i / models, datum.modelKey!, JsonSerializer.Serialize(datum.predictions, WireJson.Options)));
        }

        // Once detection is done the commit is not cut short by a client that went away: the reply's
        // transaction either exists whole or not at all.
        await _store.SaveDetectionAsync(
            new NewDetection(tid, now, photos, results, JsonSerializer.Serialize(reply, WireJson.Options)),
            CancellationToken.None);
        return reply;
    }

    private JSONData BuildReply(IReadOnlyList<UploadedImage> images, IReadOnlyList<IReadOnlyList<DetectedPart>>[] perImage, string tid)
    {
        var data = new List<Datum>();
        int predictions = 0;
        for (int i = 0; i < images.Count; i++)
        {
            for (int m = 0; m < _detector.Models.Count; m++)
            {
                IReadOnlyList<DetectedPart> found = perImage[i][m];
                List<Prediction> list = found.Select(ToPrediction).ToList();
                List<UniquePart> unique = found
                    .GroupBy(p => p.Part.Name)
                    .Select(g => new UniquePart { name = g.Key, quantity = g.Count() })
                    .OrderByDescending(u => u.quantity)
                    .ThenBy(u => u.name, StringComparer.Ordinal)
                    .ToList();
                predictions += list.Count;
                data.Add(new Datum
                {
                    imageName = images[i].FileName,
                    modelKey = _detector.Models[m].Key,
                    partsDetected = list.Count,
                    predictions = list,
                    uniqueParts = unique,
                });
            }
        }

        List<Model> models = _detector.Models.Select(m => new Model { key = m.Key, name = m.Name, version = m.Version }).ToList();
        return new JSONData
        {
            data = data,
            models = models,
            progress = new Progress { done = data.Count, images = images.Count, models = models.Count, predictions = predictions },
            status = "ok",
            tid = tid,
        };
    }

    private static Prediction ToPrediction(DetectedPart part) => new()
    {
        confidence = part.Confidence,
        name = part.Part.Name,
        description = part.Part.Description,
        partClass = part.Part.PartClass,
        xmax = Round(part.XMax),
        xmin = Round(part.XMin),
        ymax = Round(part.YMax),
        ymin = Round(part.YMin),
    };

    private ImageHeader Inspect(UploadedImage image)
    {
        try
        {
            return ImageDecoder.Inspect(image.Bytes, new ImageLimits(_options.MaxPixelsPerImage, _options.MaxJpegScans));
        }
        catch (ImageRejectedException rejected)
        {
            throw Refusal(image, rejected);
        }
    }

    /// <summary>
    /// Counts the request's photos against the quota of photos never stored, together with those of the
    /// requests in work, and refuses it when they would not fit.
    /// </summary>
    private async Task ReserveDiskAsync(long bytes, CancellationToken cancellationToken)
    {
        long reserved = Interlocked.Add(ref _reservedDisk, bytes);
        long held;
        try
        {
            held = await _store.UnkeptPhotoBytesAsync(cancellationToken);
        }
        catch
        {
            Interlocked.Add(ref _reservedDisk, -bytes);
            throw;
        }

        if (held + reserved > _options.UnstoredPhotoQuotaBytes)
        {
            Interlocked.Add(ref _reservedDisk, -bytes);
            const int Megabyte = 1024 * 1024;
            throw new ApiException(
                StatusCodes.Status507InsufficientStorage,
                $"the service already holds {held / Megabyte} MB of photos from detections not stored yet (at most "
                + $"{_options.UnstoredPhotoQuotaBytes / Megabyte} MB); they are dropped once they expire, try again later");
        }
    }

    /// <summary>
    /// The working memory one image takes while it is decoded and analysed. An image that needs more than
    /// the whole budget is refused now, before anything is decoded.
    /// </summary>
    private long MemoryShare(UploadedImage image, ImageHeader header)
    {
        (int w, int h) = ImageDecoder.AnalysisSize(header);
        long share = header.DecodeBytes + (long)w * h * AnalysisBytesPerPixel;
        if (share > _memory.Capacity)
        {
            throw Refusal(image, new ImageRejectedException(
                ImageRejection.TooMuchWork,
                $"decoding it needs about {share / (1024 * 1024)} MB, more than the {_memory.Capacity / (1024 * 1024)} MB the service decodes in at once"));
        }

        return share;
    }

    /// <summary>
    /// Runs every model on one image. An image too small to hold a part (a strip of a few pixels) gets an
    /// empty result from every model rather than an error, so it cannot spoil the rest of its batch.
    /// </summary>
    private IReadOnlyList<IReadOnlyList<DetectedPart>> Analyse(UploadedImage image, ImageHeader header)
    {
        AnalysisImage decoded;
        try
        {
            decoded = ImageDecoder.Decode(image.Bytes, header);
        }
        catch (ImageRejectedException rejected)
        {
            throw Refusal(image, rejected);
        }

        if (Math.Min(decoded.Width, decoded.Height) < MinimumAnalysisSide)
        {
            return _detector.Models.Select(_ => (IReadOnlyList<DetectedPart>)[]).ToList();
        }

        return _detector.DetectAll(decoded);
    }

    private static ApiException Refusal(UploadedImage image, ImageRejectedException rejected)
    {
        int status = rejected.Reason switch
        {
            ImageRejection.UnsupportedFormat => StatusCodes.Status415UnsupportedMediaType,
            ImageRejection.TooManyPixels or ImageRejection.TooMuchWork => StatusCodes.Status413PayloadTooLarge,
            _ => StatusCodes.Status422UnprocessableEntity,
        };
        return new ApiException(status, $"image \"{image.FileName}\": {rejected.Message}");
    }

    /// <summary>File names are echoed back and stored as data, so only plain names are taken.</summary>
    private static void CheckFileName(string name)
    {
        bool plain = name.Length is > 0 and <= 255
            && name.Trim().Length > 0
            && name != "."
            && !name.Contains("..", StringComparison.Ordinal)
            && name.IndexOfAny(['/', '\\', ':']) < 0
            && !name.Any(char.IsControl);
        if (!plain)
        {
            throw new ApiException(
                StatusCodes.Status400BadRequest,
                $"image file name \"{name}\" is not a plain file name (no folders, \"..\", \":\" or control characters)");
        }
    }

    /// <summary>
    /// The upload's name as it is kept: without direction overrides and other invisible format characters,
    /// which can make a name read differently from what it is, and without leading dots, which hide a file
    /// on most systems. The reply still echoes the name as sent, which is how the client matches results.
    /// </summary>
    internal static string StoredName(string name)
    {
        string visible = new(name.Where(c => char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format).ToArray());
        string trimmed = visible.TrimStart('.').Trim();
        return trimmed.Length > 0 ? trimmed : "image";
    }

    private static double Round(double value) => Math.Round(value, 5);
}
