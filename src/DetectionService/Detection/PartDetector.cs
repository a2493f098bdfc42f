using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Learned;

namespace KitLens.DetectionService.Detection;

/// <summary>The set of models the service runs, in the order the app lists them.</summary>
public sealed class PartDetector : IDisposable
{
    private readonly DetectorSettings _settings;

    public PartDetector(PartCatalogue catalogue, DetectorSettings? settings = null)
    {
        _settings = settings ?? new DetectorSettings();
        Catalogue = catalogue;
        Identifier = new PartIdentifier(catalogue, _settings);
        Models =
        [
            new LearnedDetectorModel(Identifier, _settings),
            new ColourSegmentationModel(Identifier, _settings),
            new EdgeContourModel(Identifier, _settings),
        ];
    }

    public PartCatalogue Catalogue { get; }

    /// <summary>Names parts for every model; a model of its own kind names its boxes through it too.</summary>
    public PartIdentifier Identifier { get; }

    public IReadOnlyList<DetectionModel> Models { get; }

    /// <summary>Prepares one analysis image for the models, with the light's cast its parts show.</summary>
    public PreparedImage Prepare(AnalysisImage image)
    {
        PreparedImage prepared = PreparedImage.From(image, _settings, Catalogue.Shapes);
        Identifier.FitCast(prepared);
        PartIdentifier.FitPitchError(prepared);
        return prepared;
    }

    /// <summary>Runs every model on one prepared image; result i belongs to model i.</summary>
    public IReadOnlyList<IReadOnlyList<DetectedPart>> DetectAll(PreparedImage image) =>
        Models.Select(m => m.Detect(image)).ToList();

    /// <summary>Prepares one analysis image and runs every model on it; result i belongs to model i.</summary>
    public IReadOnlyList<IReadOnlyList<DetectedPart>> DetectAll(AnalysisImage image) => Detect(image, Models);

    /// <summary>
    /// Prepares one analysis image and runs the given models on it, side by side; result i belongs to
    /// model i. What a model computes from the decoded photo alone (the learned detector's network)
    /// runs while the shared preparation is made.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<DetectedPart>> Detect(AnalysisImage image, IReadOnlyList<DetectionModel> models)
    {
        Task?[] begun = models.Select(m => m.Begin(image)).ToArray();
        PreparedImage prepared = Prepare(image);
        var results = new IReadOnlyList<DetectedPart>[models.Count];
        Parallel.For(0, models.Count, i => results[i] = models[i].Detect(prepared, begun[i]));
        return results;
    }

    public void Dispose()
    {
        foreach (IDisposable model in Models.OfType<IDisposable>())
        {
            model.Dispose();
        }
    }
}
