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
/// however many requests arrive at once.
/// </summary>
public sealed class DetectionRunner
{
    private readonly PartDetector _detector;
    private readonly IDetectionStore _store;
    private readonly DetectionServiceOptions _options;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _cores = new(Environment.ProcessorCount);

    public DetectionRunner(PartDetector detector, IDetectionStore store, DetectionServiceOptions options, TimeProvider clock)
    {
        _detector = detector;
        _store = store;
        _options = options;
        _clock = clock;
    }

    public async Task<JsonData> RunAsync(IReadOnlyList<UploadedImage> images, CancellationToken cancellationToken)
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
        var formats = new ImageFormat[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            formats[i] = Inspect(images[i]).Format;
        }

        var perImage = new IReadOnlyList<IReadOnlyList<DetectedPart>>[images.Count];
        await Parallel.ForEachAsync(
            Enumerable.Range(0, images.Count),
            new ParallelOptions { CancellationToken = cancellationToken, MaxDegreeOfParallelism = Environment.ProcessorCount },
            async (i, token) =>
            {
                await _cores.WaitAsync(token);
                try
                {
                    AnalysisImage decoded = Decode(images[i]);
                    perImage[i] = _detector.DetectAll(_detector.Prepare(decoded));
                }
                finally
                {
                    _cores.Release();
                }
            });

        string tid = RandomNumberGenerator.GetHexString(32, lowercase: true);
        JsonData reply = BuildReply(images, perImage, tid);
        double now = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        var photos = new List<NewPhoto>();
        for (int i = 0; i < images.Count; i++)
        {
            string extension = formats[i] == ImageFormat.Png ? ".png" : ".jpg";
            photos.Add(NewPhoto.From(images[i].Bytes, extension, images[i].FileName, now));
        }

        var results = new List<StoredResult>();
        int models = _detector.Models.Count;
        for (int i = 0; i < reply.Data.Count; i++)
        {
            Datum datum = reply.Data[i];
            results.Add(new StoredResult(i / models, datum.ModelKey, JsonSerializer.Serialize(datum.Predictions, WireJson.Options)));
        }

        // Once detection is done the commit is not cut short by a client that went away: the reply's
        // transaction either exists whole or not at all.
        await _store.SaveDetectionAsync(
            new NewDetection(tid, now, photos, results, JsonSerializer.Serialize(reply, WireJson.Options)),
            CancellationToken.None);
        return reply;
    }

    private JsonData BuildReply(IReadOnlyList<UploadedImage> images, IReadOnlyList<IReadOnlyList<DetectedPart>>[] perImage, string tid)
    {
        var data = new List<Datum>();
        int predictions = 0;
        for (int i = 0; i < images.Count; i++)
        {
            for (int m = 0; m < _detector.Models.Count; m++)
            {
                IReadOnlyList<DetectedPart> found = perImage[i][m];
                var list = found
                    .Select(p => new Prediction(p.Confidence, p.Part.Name, p.Part.PartClass, Round(p.XMax), Round(p.XMin), Round(p.YMax), Round(p.YMin)))
                    .ToList();
                var unique = found
                    .GroupBy(p => p.Part.Name)
                    .Select(g => new UniquePart(g.Key, g.Count()))
                    .OrderByDescending(u => u.Quantity)
                    .ThenBy(u => u.Name, StringComparer.Ordinal)
                    .ToList();
                predictions += list.Count;
                data.Add(new Datum(images[i].FileName, _detector.Models[m].Key, list.Count, list, unique));
            }
        }

        var models = _detector.Models.Select(m => new ModelInfo(m.Key, m.Name, m.Version)).ToList();
        return new JsonData(data, models, new Progress(data.Count, images.Count, models.Count, predictions), "ok", tid);
    }

    private (ImageFormat Format, int Width, int Height) Inspect(UploadedImage image)
    {
        try
        {
            return ImageDecoder.Inspect(image.Bytes, _options.MaxPixelsPerImage);
        }
        catch (ImageRejectedException rejected)
        {
            throw Refusal(image, rejected);
        }
    }

    private AnalysisImage Decode(UploadedImage image)
    {
        try
        {
            return ImageDecoder.Decode(image.Bytes, _options.MaxPixelsPerImage);
        }
        catch (ImageRejectedException rejected)
        {
            throw Refusal(image, rejected);
        }
    }

    private static ApiException Refusal(UploadedImage image, ImageRejectedException rejected)
    {
        int status = rejected.Reason switch
        {
            ImageRejection.UnsupportedFormat => StatusCodes.Status415UnsupportedMediaType,
            ImageRejection.TooManyPixels => StatusCodes.Status413PayloadTooLarge,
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

    private static double Round(double value) => Math.Round(value, 5);
}
