namespace KitLens.DetectionService.Api;

/// <summary>One image part of a detection request: the client's file name and the bytes.</summary>
public sealed record UploadedImage(string FileName, byte[] Bytes);
