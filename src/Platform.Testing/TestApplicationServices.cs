using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>
/// Application services for tests: every answer is a settable property, and requests to the OS (open an
/// address, quit) are recorded instead of carried out.
/// </summary>
public sealed class TestApplicationServices : IApplicationServices
{
    private readonly AppFolders _folders;
    private readonly List<string> _openedUrls = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysHeld = new();

    public TestApplicationServices(AppFolders folders)
    {
        _folders = folders;
    }

    public string PersistentDataPath => _folders.PersistentDataPath;

    public string ReadOnlyAssetsPath => _folders.ReadOnlyAssetsPath;

    public string TemporaryCachePath => _folders.TemporaryCachePath;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Linux;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IOS;

    public string DeviceModel { get; set; } = "Test Device";

    public bool IsDesignMode { get; set; }

    public InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;

    public IReadOnlyList<string> CommandLineArgs { get; set; } = ["KitLens"];

    public Vector2 ScreenSize { get; set; } = new(1280, 800);

    public float ScreenAspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 0f;

    public Vector2 PointerPosition { get; set; }

    /// <summary>Every address passed to <see cref="OpenUrl"/>, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>The exit code of the first <see cref="Quit"/>, or null.</summary>
    public int? QuitExitCode { get; private set; }

    public event Action<int>? QuitRequested;

    /// <summary>Makes <paramref name="key"/> read as gone down (and held) until <see cref="ReleaseKeys"/>.</summary>
    public void PressKey(Key key)
    {
        _keysDown.Add(key);
        _keysHeld.Add(key);
    }

    public void ReleaseKeys()
    {
        _keysDown.Clear();
        _keysHeld.Clear();
    }

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public bool GetKey(Key key) => _keysHeld.Contains(key);

    /// <summary>What <see cref="OpenUrl"/> answers, as a desktop without a browser would when false.</summary>
    public bool CanOpenUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        _openedUrls.Add(url);
        return CanOpenUrls;
    }

    public void Quit(int exitCode = 0)
    {
        QuitExitCode ??= exitCode;
        QuitRequested?.Invoke(exitCode);
    }
}
