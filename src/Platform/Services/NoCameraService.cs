namespace KitLens.Platform.Services;

/// <summary>Live cameras where none can be reached (a run without a window): none is present and opening one is refused with a message.</summary>
public sealed class NoCameraService : ILiveCameraService
{
    /// <summary>What the user reads when a photo is asked for and no camera is there.</summary>
    public const string NoCameraMessage = "No camera was found. Connect a camera and try again, or add photos from the computer.";

    public IReadOnlyList<LiveCameraDevice> Devices { get; } = [];

    public ILiveCamera OpenDefault() => throw new InvalidOperationException(NoCameraMessage);
}
