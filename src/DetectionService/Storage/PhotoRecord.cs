namespace KitLens.DetectionService.Storage;

/// <summary>A photo file kept by the service: its file name (content digest), MD5, size and first-save time.</summary>
public sealed record PhotoRecord(string FileName, string Md5, long Size, double MTime);
