namespace KitLens.Platform.Services;

/// <summary>Cameras for tests whose feeds play recorded frames: each opening makes a new <see cref="RecordedCameraSource"/>.</summary>
public sealed class RecordedCameraService : ILiveCameraService
{
    private readonly CameraPermission _permission;

    public RecordedCameraService(LiveCameraDevice? device, CameraPermission permission = CameraPermission.Approved)
    {
        Devices = device is null ? [] : [device];
        _permission = permission;
    }

    public IReadOnlyList<LiveCameraDevice> Devices { get; }

    /// <summary>The source of the feed opened last, for the test to record frames into.</summary>
    public RecordedCameraSource? LastSource { get; private set; }

    /// <summary>The feed opened last.</summary>
    public CameraFeed? LastFeed { get; private set; }

    public ILiveCamera OpenDefault()
    {
        if (Devices.Count == 0)
        {
            throw new InvalidOperationException(NoCameraService.NoCameraMessage);
        }
        LastSource = new RecordedCameraSource(Devices[0], _permission);
        LastFeed = new CameraFeed(LastSource);
        return LastFeed;
    }
}
