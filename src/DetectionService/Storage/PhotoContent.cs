namespace KitLens.DetectionService.Storage;

/// <summary>A kept photo and a readable stream of its bytes, owned by whoever receives it.</summary>
public sealed record PhotoContent(PhotoRecord Record, Stream Content);
