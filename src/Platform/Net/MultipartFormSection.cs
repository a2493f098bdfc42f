namespace KitLens.Platform.Net;

/// <summary>One part of a <see cref="MultipartForm"/>. <see cref="FileName"/> is null for a plain field.</summary>
public sealed record MultipartFormSection(string FieldName, byte[] Contents, string? FileName, string? ContentType);
