using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Learned;

/// <summary>
/// A convolutional detector: ImageNet-pretrained ResNet18 features at strides 8 and 16 and a small
/// head trained on generated photos give one box per part with a centre score that ranks it. Each
/// box is then named the way every model names its parts: colour and stud texture measured at the
/// part's centre, sides and stud pitch as the head predicted them, matched against the catalogue.
/// </summary>
public sealed class LearnedDetectorModel : DetectionModel, IDisposable
{
    /// <summary>Where the service's build puts the network, beside the service's assembly.</summary>
    public static readonly string DefaultModelPath = Path.Combine(AppContext.BaseDirectory, "Learned", "learned-detector.onnx");

    private readonly LearnedNetwork _network;
    private readonly PartMatcher _matcher;
    private readonly DetectorSettings _settings;

    /// <summary>Loads the network; a missing model file throws <see cref="FileNotFoundException"/> naming it.</summary>
    public LearnedDetectorModel(PartCatalogue catalogue, DetectorSettings settings)
    {
        _settings = settings;
        _network = new LearnedNetwork(settings.LearnedModelPath ?? DefaultModelPath);
        _matcher = new PartMatcher(catalogue, settings);
    }

    public override string Key => "learned-detector";

    public override string Name => "Learned detector";

    public override string Version => "1.0";

    public override IReadOnlyList<DetectedPart> Detect(PreparedImage image)
    {
        HeadMaps maps = _network.Run(image.Source);
        IReadOnlyList<LearnedBox> boxes = PeakDecoder.Decode(maps, _settings.MinimumConfidence);
        if (boxes.Count == 0)
        {
            return [];
        }

        // One stud pitch per photo: the median of what the head saw at each part is steadier than any one guess.
        int longSide = Math.Max(image.Width, image.Height);
        double studPitch = Median(boxes.Select(b => b.StudPitch * longSide)) ?? image.StudPitch;
        var found = new List<DetectedPart>(boxes.Count);
        foreach (LearnedBox box in boxes)
        {
            PartMeasurement measurement = Measure(image, box, longSide);
            (CataloguePart part, _) = _matcher.Match(measurement, studPitch);
            found.Add(new DetectedPart(part, Math.Round(box.Score, 4), box.XMin, box.YMin, box.XMax, box.YMax));
        }

        return found
            .OrderBy(p => Math.Round(p.YMin * 10))
            .ThenBy(p => p.XMin)
            .ToList();
    }

    public void Dispose() => _network.Dispose();

    /// <summary>Colour and stud texture from a disc at the box's centre, which lies on the part even when the part is turned.</summary>
    private static PartMeasurement Measure(PreparedImage image, LearnedBox box, int longSide)
    {
        double longPixels = box.LongSide * longSide;
        double shortPixels = box.ShortSide * longSide;
        double cx = (box.XMin + box.XMax) / 2 * image.Width;
        double cy = (box.YMin + box.YMax) / 2 * image.Height;
        double radius = Math.Max(1.5, 0.3 * shortPixels);
        var pixels = new List<int>();
        int x0 = Math.Max(0, (int)Math.Floor(cx - radius));
        int x1 = Math.Min(image.Width - 1, (int)Math.Ceiling(cx + radius));
        int y0 = Math.Max(0, (int)Math.Floor(cy - radius));
        int y1 = Math.Min(image.Height - 1, (int)Math.Ceiling(cy + radius));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius)
                {
                    pixels.Add(y * image.Width + x);
                }
            }
        }

        if (pixels.Count == 0)
        {
            pixels.Add(Math.Clamp((int)cy, 0, image.Height - 1) * image.Width + Math.Clamp((int)cx, 0, image.Width - 1));
        }

        var region = new PixelRegion([.. pixels], image.Width);
        return RegionMeasurer.Measure(image, region, longPixels, shortPixels, StudEdgeThreshold) with { Solidity = 1 };
    }

    private const double StudEdgeThreshold = 14;

    private static double? Median(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted.Length == 0 ? null : sorted[sorted.Length / 2];
    }
}
