using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Names a measured region after the closest catalogue entry. Each part is scored by how far the
/// measured sides are from its nominal sides (log ratio), how far the colour is from its colour and
/// whether stud texture was seen where the part has studs; the best score becomes the confidence.
/// </summary>
internal sealed class PartMatcher
{
    private readonly PartCatalogue _catalogue;
    private readonly DetectorSettings _settings;

    public PartMatcher(PartCatalogue catalogue, DetectorSettings settings)
    {
        _catalogue = catalogue;
        _settings = settings;
    }

    public (CataloguePart Part, double Confidence) Match(PartMeasurement measurement, double studPitch)
    {
        double studProbability = 1 / (1 + Math.Exp(-(measurement.StudShare - _settings.StudTextureShare) / (0.25 * _settings.StudTextureShare)));
        CataloguePart best = _catalogue.Parts[0];
        double bestCost = double.MaxValue;
        foreach (CataloguePart part in _catalogue.Parts)
        {
            double longError = Math.Log(Math.Max(1e-6, measurement.LongSide) / (part.Length * studPitch)) / _settings.SizeTolerance;
            double shortError = Math.Log(Math.Max(1e-6, measurement.ShortSide) / (part.Width * studPitch)) / _settings.SizeTolerance;
            double dr = measurement.R - part.Colour.R;
            double dg = measurement.G - part.Colour.G;
            double db = measurement.B - part.Colour.B;
            double colourError = Math.Sqrt(dr * dr + dg * dg + db * db) / _settings.ColourTolerance;
            double studLikelihood = part.HasStuds ? studProbability : 1 - studProbability;
            double cost = longError * longError + shortError * shortError + colourError * colourError
                - 2 * Math.Log(Math.Max(0.02, studLikelihood));
            if (cost < bestCost)
            {
                bestCost = cost;
                best = part;
            }
        }

        double shape = Math.Clamp((measurement.Solidity - 0.55) / 0.35, 0, 1);
        double confidence = Math.Exp(-0.15 * bestCost) * (0.4 + 0.6 * shape);
        return (best, Math.Round(Math.Clamp(confidence, 0, 1), 4));
    }
}
