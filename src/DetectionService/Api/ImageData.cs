using System.Text.Json.Serialization;

namespace KitLens.DetectionService.Api;

/// <summary>One stored photo: lower-case hex MD5 of its bytes, modification time (Unix seconds), size and download address.</summary>
public sealed record ImageData(
    [property: JsonPropertyName("md5sum")] string Md5Sum,
    [property: JsonPropertyName("mtime")] double MTime,
    [property: JsonPropertyName("size")] int Size,
    [property: JsonPropertyName("url")] string Url);
