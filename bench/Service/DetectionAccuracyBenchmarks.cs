using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.Bench.Service;

/// <summary>
/// Per model: the time to run it over one generated photo already decoded and prepared, with its
/// precision, recall, size, colour, kind and name accuracy and the recall of touching parts over the
/// whole evaluation set as extra columns.
/// </summary>
[Config(typeof(Config))]
public class DetectionAccuracyBenchmarks
{
    private DetectionModel _model = null!;
    private PreparedImage[] _images = [];
    private int _next;

    [Params("learned-detector", "colour-segmentation", "edge-contour")]
    public string ModelKey { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var detector = new PartDetector(PartCatalogue.LoadDefault());
        _model = detector.Models.Single(m => m.Key == ModelKey);
        _images = AccuracyResults.Photos
            .Take(16)
            .Select(p => detector.Prepare(ImageDecoder.Decode(p.Jpeg, long.MaxValue)))
            .ToArray();
    }

    [Benchmark]
    public int DetectOnePreparedPhoto()
    {
        PreparedImage image = _images[_next++ % _images.Length];
        return _model.Detect(image).Count;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(
                new AccuracyColumn("Precision", s => s.Precision),
                new AccuracyColumn("Recall", s => s.Recall),
                new AccuracyColumn("SizeAcc", s => s.SizeAccuracy),
                new AccuracyColumn("ColourAcc", s => s.ColourAccuracy),
                new AccuracyColumn("KindAcc", s => s.KindAccuracy),
                new AccuracyColumn("NameAcc", s => s.NameAccuracy),
                new AccuracyColumn("TouchingRecall", s => s.TouchingRecall));
        }
    }
}
