namespace KitLens.DetectionService.Storage;

/// <summary>
/// A finished detection to commit: its transaction id, creation time (Unix seconds), the uploaded photos
/// in upload order, one result per image and model, and the reply sent to the client.
/// </summary>
public sealed record NewDetection(
    string Tid,
    double Created,
    IReadOnlyList<NewPhoto> Photos,
    IReadOnlyList<StoredResult> Results,
    string ReplyJson);
