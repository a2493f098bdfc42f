using System.Globalization;

namespace KitLens.Bench.Service;

/// <summary>
/// Accuracy figures of one model over an evaluation set (or one slice of it). The size, colour, kind
/// and name figures are counted over the true positives; touching recall over the parts that lie
/// flush against another part.
/// </summary>
public sealed record ModelScore(
    string ModelKey,
    int TruePositives,
    int Detections,
    int Truths,
    int RightSizes,
    int RightColours,
    int RightKinds,
    int RightNames,
    int TouchingTruths,
    int TouchingFound)
{
    public double Precision => Detections == 0 ? 0 : (double)TruePositives / Detections;

    public double Recall => Truths == 0 ? 0 : (double)TruePositives / Truths;

    public double SizeAccuracy => Share(RightSizes);

    public double ColourAccuracy => Share(RightColours);

    public double KindAccuracy => Share(RightKinds);

    public double NameAccuracy => Share(RightNames);

    public double TouchingRecall => TouchingTruths == 0 ? 0 : (double)TouchingFound / TouchingTruths;

    public const string Header =
        "| model                | photos      | precision | recall | size  | colour | kind  | name  | touching recall |   TP | truths |\n" +
        "|----------------------|-------------|-----------|--------|-------|--------|-------|-------|-----------------|------|--------|";

    /// <summary>One table row; <paramref name="slice"/> says which photos it covers.</summary>
    public string Row(string slice) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {ModelKey,-20} | {slice,-11} | {Precision,9:F3} | {Recall,6:F3} | {SizeAccuracy,5:F3} | {ColourAccuracy,6:F3} | {KindAccuracy,5:F3} | {NameAccuracy,5:F3} | {TouchingRecall,15:F3} | {TruePositives,4} | {Truths,6} |");

    public static ModelScore operator +(ModelScore a, ModelScore b) => new(
        a.ModelKey,
        a.TruePositives + b.TruePositives,
        a.Detections + b.Detections,
        a.Truths + b.Truths,
        a.RightSizes + b.RightSizes,
        a.RightColours + b.RightColours,
        a.RightKinds + b.RightKinds,
        a.RightNames + b.RightNames,
        a.TouchingTruths + b.TouchingTruths,
        a.TouchingFound + b.TouchingFound);

    private double Share(int count) => TruePositives == 0 ? 0 : (double)count / TruePositives;
}
