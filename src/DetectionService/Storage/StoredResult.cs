namespace KitLens.DetectionService.Storage;

/// <summary>The predictions (wire JSON) of one model on the image at <paramref name="Position"/> of a detection.</summary>
public sealed record StoredResult(int Position, string ModelKey, string PredictionsJson);
