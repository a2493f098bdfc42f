using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.Bench.Service;

/// <summary>
/// The evaluation set and every model's scores on it, computed once per process (seeded, so every
/// process gets the same figures). The table is also written to the artifacts folder.
/// </summary>
public static class AccuracyResults
{
    public const int PhotoCount = 120;

    private static readonly Lazy<IReadOnlyList<LabelledPhoto>> s_photos = new(() =>
        EvaluationSet.Generate(PartCatalogue.LoadDefault(), PhotoCount));

    private static readonly Lazy<IReadOnlyDictionary<string, ModelScore>> s_scores = new(Compute);

    public static IReadOnlyList<LabelledPhoto> Photos => s_photos.Value;

    public static IReadOnlyDictionary<string, ModelScore> Scores => s_scores.Value;

    public const string Header =
        "| model                | precision | recall | colour accuracy | name accuracy |   TP | detections | truths |\n" +
        "|----------------------|-----------|--------|-----------------|---------------|------|------------|--------|";

    private static IReadOnlyDictionary<string, ModelScore> Compute()
    {
        var detector = new PartDetector(PartCatalogue.LoadDefault());
        IReadOnlyList<ModelScore> scores = DetectionEvaluation.Run(Photos, detector);
        string table = $"Evaluation set: {Photos.Count} generated photos, {Photos.Sum(p => p.Truth.Count)} parts, IoU >= {DetectionEvaluation.IouThreshold}\n\n"
            + Header + "\n" + string.Join("\n", scores) + "\n";
        Console.WriteLine(table);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "detection-accuracy.md"), table);
        return scores.ToDictionary(s => s.ModelKey);
    }
}
