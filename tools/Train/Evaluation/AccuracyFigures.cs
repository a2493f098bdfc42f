using System.Globalization;

namespace KitLens.Train.Evaluation;

/// <summary>
/// Average precision at IoU 0.5 over a set of photos, and precision and recall at the confidence
/// threshold where their harmonic mean is highest.
/// </summary>
public sealed record AccuracyFigures(double Ap50, double Precision, double Recall, double Threshold, int Truths, int Photos)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"AP50 {Ap50:F3}  precision {Precision:F3}  recall {Recall:F3}  at confidence {Threshold:F3}  ({Truths} parts in {Photos} photos)");
}
