using KitLens.Platform.Json;

/// <summary>
/// Reads the detection service's three replies. Empty text gives no record; text that is not JSON of the
/// expected shape throws <see cref="JsonRecordException"/> whose message says what was wrong.
/// </summary>
public static class DetectionReplies
{
    public static JSONData? ParseDetection(string? text) => JsonRecordReader.ReadObject<JSONData>(text);

    public static List<ImageData>? ParsePhotoList(string? text) => JsonRecordReader.ReadArray<ImageData>(text);

    public static MessageResult? ParseStore(string? text) => JsonRecordReader.ReadObject<MessageResult>(text);
}
