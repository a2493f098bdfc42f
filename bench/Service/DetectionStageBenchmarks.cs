using BenchmarkDotNet.Attributes;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;
using SkiaSharp;

namespace KitLens.Bench.Service;

/// <summary>
/// Where the time of one 4000 x 3000 photo goes, stage by stage, on the <see cref="BudgetPhotos"/> (each
/// operation runs every photo once; the figures are per photo): the decode to the analysis size, the
/// preparation every model shares (white balance, foreground, stud pitch), the learned detector's
/// network alone, the learned detector as a whole (network and naming) and the preparation with the
/// learned detector's naming after it; the ratio column is against a plain SkiaSharp decode of the
/// same photos at full size, measured in the same run.
/// </summary>
[Config(typeof(BudgetRunConfig))]
[MemoryDiagnoser]
public class DetectionStageBenchmarks
{
    private PartDetector _detector = null!;
    private LearnedNetwork _network = null!;
    private DetectionModel _learned = null!;
    private byte[][] _photos = [];
    private AnalysisImage[] _decoded = [];
    private PreparedImage[] _prepared = [];
    private Task<HeadMaps>[] _maps = [];

    [GlobalSetup]
    public void Setup()
    {
        _detector = new PartDetector(PartCatalogue.LoadDefault());
        _learned = _detector.Models[0];
        _network = new LearnedNetwork(LearnedDetectorModel.DefaultModelPath);
        _photos = BudgetPhotos.Generate();
        _decoded = _photos.Select(p => ImageDecoder.Decode(p, long.MaxValue)).ToArray();
        _prepared = _decoded.Select(_detector.Prepare).ToArray();
        _maps = _decoded.Select(d => Task.FromResult(_network.Run(d))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _network.Dispose();
        _detector.Dispose();
    }

    [Benchmark(Baseline = true, Description = "anchor: SkiaSharp full decode", OperationsPerInvoke = BudgetPhotos.Count)]
    public int DecodeAtFullSize() => EachPhoto(photo =>
    {
        using SKBitmap bitmap = SKBitmap.Decode(_photos[photo]);
        return bitmap.Width;
    });

    [Benchmark(Description = "decode to the analysis size", OperationsPerInvoke = BudgetPhotos.Count)]
    public int Decode() => EachPhoto(photo => ImageDecoder.Decode(_photos[photo], long.MaxValue).Width);

    [Benchmark(Description = "shared preparation", OperationsPerInvoke = BudgetPhotos.Count)]
    public int Prepare() => EachPhoto(photo => (int)_detector.Prepare(_decoded[photo]).StudPitch);

    [Benchmark(Description = "learned network (input and run)", OperationsPerInvoke = BudgetPhotos.Count)]
    public int Network() => EachPhoto(photo => _network.Run(_decoded[photo]).Width);

    /// <summary>
    /// A prepared photo keeps what its models share once worked out (the split of its regions, the
    /// light's cast, the names of its parts), so after the first round this is mostly the network.
    /// </summary>
    [Benchmark(Description = "learned model (network and naming)", OperationsPerInvoke = BudgetPhotos.Count)]
    public int LearnedModel() => EachPhoto(photo => _learned.Detect(_prepared[photo]).Count);

    /// <summary>What follows the decode when the network is done before the preparation, as it mostly is: prepare, then name the boxes.</summary>
    [Benchmark(Description = "preparation and learned naming, network done", OperationsPerInvoke = BudgetPhotos.Count)]
    public int PrepareAndName() => EachPhoto(photo => _learned.Detect(_detector.Prepare(_decoded[photo]), _maps[photo]).Count);

    private int EachPhoto(Func<int, int> run)
    {
        int sum = 0;
        for (int photo = 0; photo < BudgetPhotos.Count; photo++)
        {
            sum += run(photo);
        }

        return sum;
    }
}
