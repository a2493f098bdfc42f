using BenchmarkDotNet.Attributes;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.Bench.Service;

/// <summary>
/// The learned detector end to end on each of the <see cref="BudgetPhotos"/> alone, as
/// <see cref="HeldOutDetectionBenchmarks"/> runs it: which photos set its mean.
/// </summary>
[Config(typeof(BudgetRunConfig))]
public class BudgetPhotoBenchmarks
{
    private PartDetector _detector = null!;
    private DetectionModel _model = null!;
    private byte[] _photo = [];

    [Params(0, 1, 2, 3)]
    public int Photo { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _detector = new PartDetector(PartCatalogue.LoadDefault());
        _model = _detector.Models.Single(m => m.Key == "learned-detector");
        _photo = BudgetPhotos.Generate()[Photo];
    }

    [GlobalCleanup]
    public void Cleanup() => _detector.Dispose();

    [Benchmark(Description = "learned detector, one 4000x3000 photo")]
    public int Detect() => _detector.Detect(ImageDecoder.Decode(_photo, long.MaxValue), [_model])[0].Count;
}
