using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.Bench.Service;

/// <summary>
/// Per model: the time to detect the parts of one 12-megapixel (4000 x 3000) photo as the service does
/// it (decode at reduced size, prepare while the model starts on the decoded photo, run the model; budget
/// for the learned detector: 250 ms), as the mean over the <see cref="BudgetPhotos"/>, with the model's
/// held-out AP50, precision, recall and weakest condition as extra columns.
/// </summary>
[Config(typeof(Config))]
public class HeldOutDetectionBenchmarks
{
    private PartDetector _detector = null!;
    private DetectionModel _model = null!;
    private byte[][] _photos = [];

    [Params("learned-detector", "colour-segmentation", "edge-contour")]
    public string ModelKey { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _detector = new PartDetector(PartCatalogue.LoadDefault());
        _model = _detector.Models.Single(m => m.Key == ModelKey);
        _photos = BudgetPhotos.Generate();
    }

    [GlobalCleanup]
    public void Cleanup() => _detector.Dispose();

    [Benchmark(Description = "detect one 4000x3000 photo", OperationsPerInvoke = BudgetPhotos.Count)]
    public int DetectOne12MegapixelPhoto()
    {
        int found = 0;
        foreach (byte[] photo in _photos)
        {
            found += _detector.Detect(ImageDecoder.Decode(photo, long.MaxValue), [_model])[0].Count;
        }

        return found;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(BudgetPhotos.Job);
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
