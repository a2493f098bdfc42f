namespace KitLens.Platform.Services;

/// <summary>How <see cref="ICameraCapture.TakePhoto"/> takes its photo; the default neither crops nor saves to the gallery.</summary>
public readonly record struct CaptureOptions(bool Crop = false, bool SaveToGallery = false);
