using System.Globalization;

namespace KitLens.Bench.Service;

/// <summary>Accuracy figures of one model over an evaluation set.</summary>
public sealed record ModelScore(string ModelKey, int TruePositives, int Detections, int Truths, int RightColours, int RightNames)
{
    public double Precision => Detections == 0 ? 0 : (double)TruePositives / Detections;

    public double Recall => Truths == 0 ? 0 : (double)TruePositives / Truths;

    public double ColourAccuracy => TruePositives == 0 ? 0 : (double)RightColours / TruePositives;

    public double NameAccuracy => TruePositives == 0 ? 0 : (double)RightNames / TruePositives;

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"| {ModelKey,-20} | {Precision,9:F3} | {Recall,6:F3} | {ColourAccuracy,15:F3} | {NameAccuracy,13:F3} | {TruePositives,4} | {Detections,10} | {Truths,6} |");
}
