namespace KitLens.Platform.Services;

/// <summary>
/// Every platform service the app reaches, as one bundle that the host installs in
/// <see cref="Engine.Services"/>. Build it with <see cref="CreateDesktop"/> (tests use the testing assembly's stand-ins),
/// or with the constructor to mix implementations.
/// </summary>
public class PlatformServices
{
    public PlatformServices(
        IApplicationServices application,
        IPreferences preferences,
        IPermissions permissions,
        ICameraCapture camera,
        ILiveCameraService liveCamera,
        IFilePicker filePicker,
        IShareSheet shareSheet,
        IProcessLauncher processes,
        IWindowFunctions windows,
        ISharedRandom random)
    {
        Application = application;
        Preferences = preferences;
        Permissions = permissions;
        Camera = camera;
        LiveCamera = liveCamera;
        FilePicker = filePicker;
        ShareSheet = shareSheet;
        Processes = processes;
        Windows = windows;
        Random = random;
    }

    /// <summary>Folders, platform identity, screen, pointer and keys, open an address, quit.</summary>
    public IApplicationServices Application { get; }

    /// <summary>Integers and strings by key, saved on request.</summary>
    public IPreferences Preferences { get; }

    /// <summary>Runtime permissions by Android name.</summary>
    public IPermissions Permissions { get; }

    /// <summary>Take one photo (picture, error or cancel event).</summary>
    public ICameraCapture Camera { get; }

    /// <summary>Live camera feeds.</summary>
    public ILiveCameraService LiveCamera { get; }

    /// <summary>The platform's file picker and exporter.</summary>
    public IFilePicker FilePicker { get; }

    /// <summary>The platform's share sheet.</summary>
    public IShareSheet ShareSheet { get; }

    /// <summary>Starting external programs.</summary>
    public IProcessLauncher Processes { get; }

    /// <summary>FindWindow, SetForegroundWindow, ShowWindow.</summary>
    public IWindowFunctions Windows { get; }

    /// <summary>The one shared random-number generator.</summary>
    public ISharedRandom Random { get; }

    /// <summary>
    /// The services of a desktop run: preferences in "preferences.json" of the persistent data folder, an
    /// unseeded random generator, permissions granted, the camera capture shown in <paramref name="cameraPanel"/>
    /// (without a camera it reports an error), the host's cameras and dialogs, window functions through
    /// user32 on Windows, wmctrl or xdotool on X11, none elsewhere.
    /// </summary>
    /// <param name="folders">The app's folders, usually <see cref="AppFolders.ForCurrentUser"/>.</param>
    /// <param name="args">The arguments Main received (without the executable; it is added as item 0).</param>
    /// <param name="hooks">The host's screen, input and quit; null reads the engine's own state.</param>
    /// <param name="cameraPanel">The panel that shows the live camera for a capture; null if the UI has none.</param>
    /// <param name="liveCamera">The host's cameras; null for none.</param>
    /// <param name="filePicker">The host's system dialogs; null for none (every request then says why).</param>
    public static PlatformServices CreateDesktop(AppFolders folders, string[] args, HostHooks? hooks = null, ICameraCapturePanel? cameraPanel = null,
        ILiveCameraService? liveCamera = null, IFilePicker? filePicker = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(args);
        liveCamera ??= new NoCameraService();
        return new PlatformServices(
            new DesktopApplicationServices(folders, args, hooks),
            new FilePreferences(Path.Combine(folders.PersistentDataPath, "preferences.json")),
            new DesktopPermissions(),
            new DesktopCameraCapture(liveCamera, () => folders.TemporaryCachePath, cameraPanel),
            liveCamera,
            filePicker ?? new NoSystemDialogs(),
            new DesktopShareSheet(),
            new DesktopProcessLauncher(),
            CreateDesktopWindowFunctions(),
            new SharedRandom());
    }

    private static IWindowFunctions CreateDesktopWindowFunctions()
    {
        if (OperatingSystem.IsWindows())
        {
            return new Win32WindowFunctions();
        }
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var x11 = new X11WindowFunctions();
            if (x11.HasTool)
            {
                return x11;
            }
        }
        return new NoWindowFunctions();
    }
}
