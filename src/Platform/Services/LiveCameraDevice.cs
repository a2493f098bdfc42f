namespace KitLens.Platform.Services;

/// <summary>One camera the device has.</summary>
public sealed record LiveCameraDevice(string Name, bool IsFrontFacing);
