using BenchmarkDotNet.Attributes;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;
using SkiaSharp;

namespace KitLens.Bench.Service;

/// <summary>
/// Where the time of one 4000 x 3000 photo goes, stage by stage, on the photos of
/// <see cref="HeldOutDetectionBenchmarks"/>: the decode to the analysis size, the preparation every
/// model shares (white balance, foreground, stud pitch), the learned detector's network alone, the
/// learned detector as a whole (network and naming) and the preparation with the learned detector's
/// naming after it; the ratio column is against a plain SkiaSharp
/// decode of the same photo at full size, measured in the same run.
/// </summary>
[Config(typeof(InProcessShortRunConfig))]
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
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _detector = new PartDetector(PartCatalogue.LoadDefault());
        _learned = _detector.Models[0];
        _network = new LearnedNetwork(LearnedDetectorModel.DefaultModelPath);
        var synthesizer = new SceneSynthesizer(TextureLibrary.Load());
        _photos = HeldOutSet.Generate(synthesizer, 4, 4000, 3000, HeldOutSet.SeedBase + 100_000).Select(p => p.Jpeg).ToArray();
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

    [Benchmark(Baseline = true, Description = "anchor: SkiaSharp full decode")]
    public int DecodeAtFullSize()
    {
        using SKBitmap bitmap = SKBitmap.Decode(_photos[_next++ % _photos.Length]);
        return bitmap.Width;
    }

    [Benchmark(Description = "decode to the analysis size")]
    public int Decode() => ImageDecoder.Decode(_photos[_next++ % _photos.Length], long.MaxValue).Width;

    [Benchmark(Description = "shared preparation")]
    public double Prepare() => _detector.Prepare(_decoded[_next++ % _decoded.Length]).StudPitch;

    [Benchmark(Description = "learned network (input and run)")]
    public int Network() => _network.Run(_decoded[_next++ % _decoded.Length]).Width;

    /// <summary>
    /// A prepared photo keeps what its models share once worked out (the split of its regions, the
    /// light's cast, the names of its parts), so after the first round this is mostly the network.
    /// </summary>
    [Benchmark(Description = "learned model (network and naming)")]
    public int LearnedModel() => _learned.Detect(_prepared[_next++ % _prepared.Length]).Count;

    /// <summary>What follows the decode when the network is done before the preparation, as it mostly is: prepare, then name the boxes.</summary>
    [Benchmark(Description = "preparation and learned naming, network done")]
    public int PrepareAndName()
    {
        int photo = _next++ % _decoded.Length;
        return _learned.Detect(_detector.Prepare(_decoded[photo]), _maps[photo]).Count;
    }
}
