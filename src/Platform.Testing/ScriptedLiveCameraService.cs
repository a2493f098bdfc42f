using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>Cameras for tests: the devices given (none by default); opening one returns a <see cref="ScriptedLiveCamera"/>.</summary>
public sealed class ScriptedLiveCameraService : ILiveCameraService
{
    private readonly List<LiveCameraDevice> _devices;

    public ScriptedLiveCameraService(params LiveCameraDevice[] devices)
    {
        _devices = devices.ToList();
    }

    public IReadOnlyList<LiveCameraDevice> Devices => _devices;

    /// <summary>The feed opened last, for the test to push frames into.</summary>
    public ScriptedLiveCamera? LastOpened { get; private set; }

    public void AddDevice(LiveCameraDevice device) => _devices.Add(device);

    public ILiveCamera OpenDefault()
    {
        if (_devices.Count == 0)
        {
            throw new InvalidOperationException("No camera is present");
        }
        LastOpened = new ScriptedLiveCamera(_devices[0]);
        return LastOpened;
    }
}
