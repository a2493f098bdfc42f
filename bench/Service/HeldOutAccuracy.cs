/*
 * Builds one table of accuracy figures per model and shares it with the whole process through a
 * lazily filled dictionary keyed by model. The first read of Figures draws the photos, runs the
 * models on them in parallel, scores the results, and prints and saves the table; later reads
 * return the same dictionary. Compute does the measuring and Table only formats what it is given.
 */
using System.Globalization;
using System.Text;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// Every model scored on the held-out generated set: photos drawn with seeds training never used and,
/// where photographed, surfaces training never saw, each condition holding in half of them. AP50 and
/// precision and recall at the best threshold, overall and per condition, computed once per process
/// and written to the artifacts folder. Needs the Debian packages gimp-data and sweethome3d.
/// </summary>
public static class HeldOutAccuracy
{
    public const int PhotoCount = 240;

    /// <summary>
    /// Lazy's default mode lets one thread run Compute while other readers wait. An exception is
    /// kept too, so with the surfaces missing each later read throws again without a retry.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, ModelFigures>> s_figures = new(Compute);

    public static IReadOnlyDictionary<string, ModelFigures> Figures => s_figures.Value;

    private static IReadOnlyDictionary<string, ModelFigures> Compute()
    {
        TextureLibrary textures = TextureLibrary.Load();
        if (!textures.IsComplete)
        {
            throw new InvalidOperationException($"the held-out surfaces are missing: apt-get install -y {TextureLibrary.Packages}");
        }

        IReadOnlyList<SynthPhoto> photos = HeldOutSet.Generate(new SceneSynthesizer(textures), PhotoCount);
        using var detector = new PartDetector(PartCatalogue.LoadDefault());
        // One array per model with one slot per photo. Each parallel iteration writes only slot i,
        // so no lock is needed and the photos keep their order.
        var scored = detector.Models.Select(_ => new ScoredPhoto[photos.Count]).ToArray();
        // A quarter of the processors, but at least one: 16 give 4 loops at once, while 2 give 0,
        // which Math.Max raises to 1.
        Parallel.For(0, photos.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) }, i =>
        {
            SynthPhoto photo = photos[i];
            // Prepared once per photo and handed to each model in turn, so the models are compared
            // on the same input.
            PreparedImage image = detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));
            for (int m = 0; m < detector.Models.Count; m++)
            {
                var found = detector.Models[m].Detect(image).Select(d => new ScoredBox(d.Confidence, d.XMin, d.YMin, d.XMax, d.YMax)).ToList();
                scored[m][i] = new ScoredPhoto(found, photo.Parts, photo.Width, photo.Height, photo.Conditions);
            }
        });

        // The index m pairs a model with its row in scored, which was filled in the same order of
        // detector.Models.
        var figures = detector.Models
            .Select((model, m) => new ModelFigures(model.Key, DetectionScorer.Score(scored[m]), DetectionScorer.ByCondition(scored[m])))
            .ToList();
        string table = Table(figures, photos);
        Console.WriteLine(table);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "held-out-accuracy.md"), table);
        return figures.ToDictionary(f => f.ModelKey);
    }

    private static string Table(IReadOnlyList<ModelFigures> figures, IReadOnlyList<SynthPhoto> photos)
    {
        var text = new StringBuilder();
        // Parts marked Ignore are left out of the count. The photo size is fixed text here, so a
        // change of the generated size must be made in this line too.
        text.Append(CultureInfo.InvariantCulture, $"Held-out set: {photos.Count} generated 1600 x 1200 photos, {photos.Sum(p => p.Parts.Count(t => !t.Ignore))} parts; IoU >= 0.5\n\n");
        text.Append("| model | condition | AP50 | precision | recall | at confidence | parts |\n|---|---|---|---|---|---|---|\n");
        foreach (ModelFigures model in figures)
        {
            foreach ((string condition, AccuracyFigures f) in new[] { ("all", model.Overall) }.Concat(model.ByCondition))
            {
                text.Append(CultureInfo.InvariantCulture, $"| {model.ModelKey} | {condition} | {f.Ap50:F3} | {f.Precision:F3} | {f.Recall:F3} | {f.Threshold:F3} | {f.Truths} |\n");
            }
        }

        return text.ToString();
    }
}
