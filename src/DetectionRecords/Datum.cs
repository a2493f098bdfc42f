/// <summary>The result of one model on one uploaded image.</summary>
public sealed class Datum
{
    public string? imageName;
    public string? modelKey;
    public int partsDetected;
    public List<Prediction> predictions = new();
    public List<UniquePart> uniqueParts = new();
}
