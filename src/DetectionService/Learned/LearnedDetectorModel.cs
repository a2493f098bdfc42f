using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Learned;

/// <summary>
/// A convolutional detector: ImageNet-pretrained ResNet18 features at strides 8, 16 and 32 and a small
/// head trained on generated photos give one box per part with a centre score that ranks it; that
/// score is the confidence. Each box is named the way every model names its parts, by the shared
/// <see cref="PartIdentifier"/>, from the photo's split part that fits the box; where none fits it
/// (the split joined the part to a neighbour or cut it, or the table model calls no pixels there a part,
/// as on a busy surface), the part is measured on a disc at the box's centre with the sides the head
/// predicted, and where a split part fits it only loosely, by whichever of the two reads sides nearer a
/// size the kit makes.
/// </summary>
public sealed class LearnedDetectorModel : DetectionModel, IDisposable
{
    /// <summary>Where the service's build puts the network, beside the service's assembly.</summary>
    public static readonly string DefaultModelPath = Path.Combine(AppContext.BaseDirectory, "Learned", "learned-detector.onnx");

    /// <summary>
    /// Centre scores below this are not reported: under it the map is mostly texture and clutter, and
    /// the held-out figures do not change (callers filter far higher).
    /// </summary>
    public const double MinimumScore = 0.1;

    /// <summary>Boxes at least this sure are the parts whose predicted pitch tells the photo's.</summary>
    private const double SureScore = 0.3;

    /// <summary>The fewest sure parts whose predicted pitch is trusted over the photo's measured one.</summary>
    private const int HeadPitchParts = 3;

    /// <summary>
    /// Least overlap (IoU) of a split part's box with a box for the part to be taken for the one boxed.
    /// Below it the part is most often two joined or a piece of one, whose sides name the box worse
    /// than the head's own; no search of the foreground round the box does better.
    /// </summary>
    private const double FittingOverlap = 0.4;

    /// <summary>
    /// Overlap (IoU) from which a split part is the boxed part without doubt: the overlap at which two
    /// boxes count as one object. Between <see cref="FittingOverlap"/> and this, the split part is about
    /// as often the part joined to a neighbour, or a piece of it, as the part itself.
    /// </summary>
    private const double SureOverlap = 0.5;

    private readonly LearnedNetwork _network;
    private readonly PartIdentifier _identifier;
    private readonly DetectorSettings _settings;
    private readonly KitSizes _sizes;

    /// <summary>Loads the network; a missing model file throws <see cref="FileNotFoundException"/> naming it.</summary>
    public LearnedDetectorModel(PartIdentifier identifier, DetectorSettings settings)
    {
        _settings = settings;
        _identifier = identifier;
        _sizes = new KitSizes(identifier.Catalogue.Shapes, settings.SizeTolerance);
        _network = new LearnedNetwork(settings.LearnedModelPath ?? DefaultModelPath);
    }

    public override string Key => "learned-detector";

    public override string Name => "Learned detector";

    public override string Version => "1.0";

    /// <summary>The network needs the decoded photo alone: it runs while the shared preparation is made.</summary>
    public override Task? Begin(AnalysisImage image) => Task.Run(() => _network.Run(image));

    public override IReadOnlyList<DetectedPart> Detect(PreparedImage image, Task? begun)
    {
        HeadMaps maps = begun is Task<HeadMaps> network ? network.GetAwaiter().GetResult() : _network.Run(image.Source);
        IReadOnlyList<LearnedBox> boxes = PeakDecoder.Decode(maps, Math.Max(MinimumScore, _settings.MinimumConfidence));
        PhotoScale scale = image.Scale.AtMultipleNearest(HeadPitch(maps, boxes, image));
        var found = new DetectedPart[boxes.Count];
        Parallel.For(0, boxes.Count, i =>
        {
            LearnedBox box = boxes[i];
            found[i] = new DetectedPart(NameBox(image, box, scale).Part, Math.Round(box.Score, 4), box.XMin, box.YMin, box.XMax, box.YMax);
        });

        return found
            .OrderBy(p => Math.Round(p.YMin * 10))
            .ThenBy(p => p.XMin)
            .ToList();
    }

    public void Dispose() => _network.Dispose();

    /// <summary>
    /// The stud pitch the head predicts where the surer parts lie (median, analysis pixels; 0 without
    /// fewer than <see cref="HeadPitchParts"/>): coarse, a tenth or two off, but seldom a multiple of the
    /// true pitch, the way a stud grid can be read. One part alone can fool it.
    /// </summary>
    private static double HeadPitch(HeadMaps maps, IReadOnlyList<LearnedBox> boxes, PreparedImage image)
    {
        var pitches = new List<double>();
        double toAnalysis = (double)Math.Max(image.Width, image.Height) / Math.Max(maps.InputWidth, maps.InputHeight) * HeadLayout.LengthUnit;
        foreach (LearnedBox box in boxes.Where(b => b.Score >= SureScore))
        {
            int x = Math.Clamp((int)((box.XMin + box.XMax) / 2 * maps.InputWidth / HeadLayout.Stride), 0, maps.Width - 1);
            int y = Math.Clamp((int)((box.YMin + box.YMax) / 2 * maps.InputHeight / HeadLayout.Stride), 0, maps.Height - 1);
            pitches.Add(Math.Exp(Math.Clamp(maps[HeadLayout.StudPitch, x, y], -6f, 6f)) * toAnalysis);
        }

        pitches.Sort();
        return pitches.Count < HeadPitchParts ? 0 : pitches[pitches.Count / 2];
    }

    /// <summary>
    /// Names one box: from the photo's split part that fits it at least <see cref="SureOverlap"/>; from a
    /// split part that fits it at least <see cref="FittingOverlap"/> unless the disc at its centre with the
    /// head's sides reads sides that fit a size the kit makes better; else from that disc.
    /// </summary>
    internal Identification NameBox(PreparedImage image, LearnedBox box, PhotoScale scale)
    {
        Identification? sure = _identifier.IdentifyPhotoPart(image, box.XMin, box.YMin, box.XMax, box.YMax, scale, SureOverlap);
        if (sure is not null)
        {
            return sure;
        }

        Identification atCentre = IdentifyAtCentre(image, box, scale);
        Identification? loose = _identifier.IdentifyPhotoPart(image, box.XMin, box.YMin, box.XMax, box.YMax, scale, FittingOverlap);
        return loose is not null && Misfit(loose) <= Misfit(atCentre) ? loose : atCentre;
    }

    /// <summary>How far a name's measured sides, in studs, lie from the nearest size the kit makes.</summary>
    private double Misfit(Identification named) => _sizes.Misfit([(named.LongStuds, named.ShortStuds, 1)], 1);

    private Identification IdentifyAtCentre(PreparedImage image, LearnedBox box, PhotoScale scale)
    {
        int longSide = Math.Max(image.Width, image.Height);
        double longPixels = box.LongSide * longSide;
        double shortPixels = box.ShortSide * longSide;
        double cx = (box.XMin + box.XMax) / 2 * image.Width;
        double cy = (box.YMin + box.YMax) / 2 * image.Height;
        double radius = Math.Max(1.5, 0.3 * shortPixels);
        var pixels = new List<int>();
        for (int y = Math.Max(0, (int)(cy - radius)); y <= Math.Min(image.Height - 1, (int)(cy + radius)); y++)
        {
            for (int x = Math.Max(0, (int)(cx - radius)); x <= Math.Min(image.Width - 1, (int)(cx + radius)); x++)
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

        return _identifier.Identify(image, new PixelRegion([.. pixels], image.Width), longPixels, shortPixels, scale, outlined: false);
    }
}
