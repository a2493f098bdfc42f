using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// Per model: the time to detect the parts of one 12-megapixel (4000 x 3000) photo as the service does
/// it (decode at reduced size, prepare while the model starts on the decoded photo, run the model; budget for the learned detector: 250 ms), with
/// the model's held-out AP50, precision, recall and weakest condition as extra columns.
/// </summary>
[Config(typeof(Config))]
public class HeldOutDetectionBenchmarks
{
    private PartDetector _detector = null!;
    private DetectionModel _model = null!;
    private byte[][] _photos = [];
    private int _next;

    [Params("learned-detector", "colour-segmentation", "edge-contour")]
    public string ModelKey { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _detector = new PartDetector(PartCatalogue.LoadDefault());
        _model = _detector.Models.Single(m => m.Key == ModelKey);
        var synthesizer = new SceneSynthesizer(TextureLibrary.Load());
        _photos = HeldOutSet.Generate(synthesizer, 4, 4000, 3000, HeldOutSet.SeedBase + 100_000).Select(p => p.Jpeg).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _detector.Dispose();

    [Benchmark(Description = "detect one 4000x3000 photo")]
    public int DetectOne12MegapixelPhoto()
    {
        byte[] photo = _photos[_next++ % _photos.Length];
        return _detector.Detect(ImageDecoder.Decode(photo, long.MaxValue), [_model])[0].Count;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(
                Column("AP50", f => Format(f.Overall.Ap50)),
                Column("Precision", f => Format(f.Overall.Precision)),
                Column("Recall", f => Format(f.Overall.Recall)),
                Column("Weakest", f => $"{f.Weakest.Condition} {Format(f.Weakest.Figures.Ap50)}"));
        }

        private static ModelFigureColumn<ModelFigures> Column(string name, Func<ModelFigures, string> format) => new(
            name,
            $"{name} on {HeldOutAccuracy.PhotoCount} held-out generated photos at IoU 0.5 (all conditions: BenchmarkDotNet.Artifacts/held-out-accuracy.md)",
            () => HeldOutAccuracy.Figures,
            format);

        private static string Format(double value) => value.ToString("F3", CultureInfo.InvariantCulture);
    }
}
