/*
 * Times one model's Detect on photos that Setup has already decoded and prepared, so neither step
 * is in the measured time. The accuracy columns don't come from the timed calls: Config reads them
 * from the shared AccuracyResults, scored over the whole evaluation set.
 */
using System.Globalization;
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

    /// <summary>
    /// Each value has to equal the key of exactly one model, or Single in Setup throws.
    /// </summary>
    [Params("learned-detector", "colour-segmentation", "edge-contour")]
    public string ModelKey { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var detector = new PartDetector(PartCatalogue.LoadDefault());
        _model = detector.Models.Single(m => m.Key == ModelKey);
        // Sixteen photos are enough to vary the timed work; the accuracy columns don't depend on
        // this number.
        _images = AccuracyResults.Photos
            .Take(16)
            .Select(p => detector.Prepare(ImageDecoder.Decode(p.Jpeg, long.MaxValue)))
            .ToArray();
    }

    [Benchmark]
    public int DetectOnePreparedPhoto()
    {
        // Takes the photos in turn and wraps round, so calls 0 and 16 run on the same one.
        PreparedImage image = _images[_next++ % _images.Length];
        return _model.Detect(image).Count;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(
                Column("Precision", s => s.Precision),
                Column("Recall", s => s.Recall),
                Column("SizeAcc", s => s.SizeAccuracy),
                Column("ColourAcc", s => s.ColourAccuracy),
                Column("KindAcc", s => s.KindAccuracy),
                Column("NameAcc", s => s.NameAccuracy),
                Column("TouchingRecall", s => s.TouchingRecall));
        }

        /// <summary>
        /// The scores are passed as a function, not a value, so building the column doesn't itself
        /// run the evaluation.
        /// </summary>
        private static ModelFigureColumn<ModelScore> Column(string name, Func<ModelScore, double> figure) => new(
            name,
            $"{name} on {AccuracyResults.PhotoCount} generated photos at IoU 0.5",
            () => AccuracyResults.Scores,
            s => figure(s).ToString("F3", CultureInfo.InvariantCulture));
    }
}
