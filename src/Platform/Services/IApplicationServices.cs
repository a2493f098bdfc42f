using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Services;

/// <summary>
/// Questions about the app and the device, and the few requests it makes of the OS. Main thread.
/// </summary>
public interface IApplicationServices
{
    /// <summary>Persistent-data folder (created on first use).</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only assets folder.</summary>
    public string ReadOnlyAssetsPath { get; }

    /// <summary>Temporary-cache folder (created on first use).</summary>
    public string TemporaryCachePath { get; }

    public RuntimePlatform Platform { get; }

    /// <summary>True on phones and tablets (Android, iOS).</summary>
    public bool IsMobilePlatform { get; }

    /// <summary>The device's model string, for example "ThinkPad X1 Carbon (LENOVO)" or "iPhone12,1".</summary>
    public string DeviceModel { get; }

    /// <summary>True when the app runs inside the design tool rather than as a built app.</summary>
    public bool IsDesignMode { get; }

    public InternetReachability InternetReachability { get; }

    /// <summary>The process's command line; item 0 is the path of the running executable.</summary>
    public IReadOnlyList<string> CommandLineArgs { get; }

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public Vector2 ScreenSize { get; }

    /// <summary>Width divided by height of <see cref="ScreenSize"/>; 0 for an empty screen.</summary>
    public float ScreenAspect { get; }

    /// <summary>Pointer position in window pixels, (0, 0) at the bottom-left.</summary>
    public Vector2 PointerPosition { get; }

    /// <summary>Whether <paramref name="key"/> went down in this frame.</summary>
    public bool GetKeyDown(Key key);

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key);

    /// <summary>
    /// Opens an address (http, https, mailto, file) or a local folder or file in the system's browser or file
    /// manager. Returns false, with a log line, when the address is refused or nothing could open it.
    /// </summary>
    public bool OpenUrl(string url);

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public void Quit(int exitCode = 0);

    /// <summary>Raised (main thread) when <see cref="Quit"/> is called.</summary>
    public event Action<int>? QuitRequested;
}
