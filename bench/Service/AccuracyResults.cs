using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.Bench.Service;

/// <summary>
/// The evaluation set and every model's scores on it, computed once per process (seeded, so every
/// process gets the same figures): over the whole set and by scale. The table is also written to the
/// artifacts folder.
/// </summary>
public static class AccuracyResults
{
    public const int PhotoCount = 240;

    private static readonly (string Name, double From, double To)[] s_scales =
    [
        ("15-30 studs", 0, 30),
        ("30-60 studs", 30, 60),
        ("60-100 studs", 60, double.MaxValue),
    ];

    private static readonly Lazy<IReadOnlyList<LabelledPhoto>> s_photos = new(() =>
        EvaluationSet.Generate(PartCatalogue.LoadDefault(), PhotoCount));

    private static readonly Lazy<IReadOnlyDictionary<string, ModelScore>> s_scores = new(Compute);

    public static IReadOnlyList<LabelledPhoto> Photos => s_photos.Value;

    /// <summary>Each model's score over the whole set, by model key.</summary>
    public static IReadOnlyDictionary<string, ModelScore> Scores => s_scores.Value;

    /// <summary>
    /// Prints the same table for a set drawn with another seed: scenes no tuning has looked at, to tell
    /// a fix that holds from one fitted to the usual set's photos.
    /// </summary>
    public static void PrintForSeed(int seed) =>
        Console.WriteLine(Score(EvaluationSet.Generate(PartCatalogue.LoadDefault(), PhotoCount, seed), $"seed {seed}").Table);

    private static IReadOnlyDictionary<string, ModelScore> Compute()
    {
        (IReadOnlyDictionary<string, ModelScore> totals, string table) = Score(Photos, $"seed {EvaluationSet.DefaultSeed}");
        Console.WriteLine(table);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "detection-accuracy.md"), table);
        return totals;
    }

    /// <summary>Every model's totals over the photos, and the table of them overall and by scale.</summary>
    private static (IReadOnlyDictionary<string, ModelScore> Totals, string Table) Score(IReadOnlyList<LabelledPhoto> photos, string drawnWith)
    {
        var detector = new PartDetector(PartCatalogue.LoadDefault());
        IReadOnlyList<ModelScore[]> perPhoto = DetectionEvaluation.Run(photos, detector);
        var rows = new List<string>();
        var totals = new Dictionary<string, ModelScore>();
        foreach (ModelScore[] model in perPhoto)
        {
            ModelScore all = DetectionEvaluation.Sum(model, photos, _ => true);
            totals[all.ModelKey] = all;
            rows.Add(all.Row("all"));
            foreach ((string name, double from, double to) in s_scales)
            {
                rows.Add(DetectionEvaluation.Sum(model, photos, p => p.StudsAcross >= from && p.StudsAcross < to).Row(name));
            }
        }

        string table = $"Evaluation set ({drawnWith}): {photos.Count} generated photos, {photos.Sum(p => p.Truth.Count)} parts "
            + $"({photos.Sum(p => p.Truth.Count(t => t.Touching))} touching another), IoU >= {DetectionEvaluation.IouThreshold}\n\n"
            + ModelScore.Header + "\n" + string.Join("\n", rows) + "\n";
        return (totals, table);
    }
}
