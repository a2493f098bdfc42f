namespace KitLens.Platform.Services;

/// <summary>
/// Live cameras of the desktop build. The desktop window host runs on SDL2, which has no camera API, so no
/// camera is ever present and <see cref="OpenDefault"/> refuses with a message.
/// </summary>
public sealed class DesktopLiveCameraService : ILiveCameraService
{
    internal const string NoCameraMessage =
        "No camera is available: this desktop build has no camera support (its SDL2 window host has no camera API)";

    public IReadOnlyList<LiveCameraDevice> Devices { get; } = [];

    public ILiveCamera OpenDefault() => throw new InvalidOperationException(NoCameraMessage);
}
