/*
 * Answers the app's questions about folders, network, screen and input on a desktop, and carries
 * out its requests to quit or open a link. Screen and input reads use the matching delegate in the
 * host's hooks when there is one, and the engine otherwise. Arguments, design mode and platform
 * are fixed at construction, while network state and screen size are looked up on each read.
 * Opening a link first passes a filter that yields the exact target, which then goes to the
 * Windows shell or an opener program.
 */
using System.Net.NetworkInformation;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Services;

/// <summary>Application services of a desktop build (Linux, Windows, macOS).</summary>
public sealed class DesktopApplicationServices : IApplicationServices
{
    /// <summary>
    /// Compared with Uri.Scheme, which is already lower-case, so entries here must be lower-case
    /// too; an address typed with HTTPS still matches.
    /// </summary>
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto", "file"];
    private readonly AppFolders _folders;
    private readonly HostHooks _hooks;
    private readonly string[] _args;
    private string? _deviceModel;

    /// <param name="folders">The app's folders.</param>
    /// <param name="args">The program's arguments as Main received them (without the executable).</param>
    /// <param name="hooks">The running host's screen, input and quit; null reads the engine's state.</param>
    public DesktopApplicationServices(AppFolders folders, string[] args, HostHooks? hooks = null)
    {
        _folders = folders;
        _hooks = hooks ?? new HostHooks();
        string executable = Environment.ProcessPath ?? Environment.GetCommandLineArgs()[0];
        // Index 0 is the executable, as in Environment.GetCommandLineArgs, so what Main received
        // starts at index 1.
        _args = [executable, .. args];
        // Both tests are exact: "--Design" as an argument or "true" in the variable leaves design
        // mode off.
        IsDesignMode = args.Contains("--design", StringComparer.Ordinal)
            || Environment.GetEnvironmentVariable("KITLENS_DESIGN_MODE") == "1";
    }

    public string PersistentDataPath => _folders.PersistentDataPath;

    public string ReadOnlyAssetsPath => _folders.ReadOnlyAssetsPath;

    public string TemporaryCachePath => _folders.TemporaryCachePath;

    public RuntimePlatform Platform { get; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : RuntimePlatform.Linux;

    public bool IsMobilePlatform => false;

    /// <summary>
    /// Kept after the first read, because the lookup may touch files or the registry or wait on a
    /// child process.
    /// </summary>
    public string DeviceModel => _deviceModel ??= DesktopDeviceModel.Read();

    public bool IsDesignMode { get; }

    public InternetReachability InternetReachability
    {
        get
        {
            try
            {
                // Loopback is up even on an offline machine, so counting it would always report a
                // connection. Only interface state is examined; no remote host is contacted.
                bool anyUp = NetworkInterface.GetAllNetworkInterfaces().Any(network =>
                    network.OperationalStatus == OperationalStatus.Up
                    && network.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
                return anyUp ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return InternetReachability.NotReachable;
            }
        }
    }

    public IReadOnlyList<string> CommandLineArgs => _args;

    public Vector2 ScreenSize => _hooks.ScreenSize?.Invoke() ?? Engine.ScreenSize;

    public float ScreenAspect
    {
        get
        {
            Vector2 size = ScreenSize;
            // 1920 by 1080 gives about 1.78; a height of zero gives 0 instead of infinity or NaN.
            return size.Y > 0 ? size.X / size.Y : 0f;
        }
    }

    public Vector2 PointerPosition
        => _hooks.PointerPosition?.Invoke() ?? (Engine.IsRunning ? Engine.Input.PointerPosition : Vector2.Zero);

    public bool GetKeyDown(Key key)
        => _hooks.KeyDown?.Invoke(key) ?? (Engine.IsRunning && Engine.Input.GetKeyDown(key));

    public bool GetKey(Key key)
        => _hooks.KeyHeld?.Invoke(key) ?? (Engine.IsRunning && Engine.Input.GetKey(key));

    public event Action<int>? QuitRequested;

    public void Quit(int exitCode = 0)
    {
        Engine.Log.Info($"Quit requested (exit code {exitCode})");
        // Subscribers run before the host's hook, so they can act before the host is told to quit;
        // with neither present, the call only logs.
        QuitRequested?.Invoke(exitCode);
        _hooks.Quit?.Invoke(exitCode);
    }

    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url, out string target))
        {
            Engine.Log.Warning($"Refused to open '{url}': only http, https, mailto and file addresses or local paths are opened");
            return false;
        }
        bool started;
        if (OperatingSystem.IsWindows())
        {
            started = StartWithShell(target);
        }
        else
        {
            string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            string? program = ExternalPrograms.Find(opener);
            started = program is not null && ExternalPrograms.Launch(program, [target]);
            if (program is null)
            {
                Engine.Log.Warning($"Cannot open '{url}': {opener} is not installed");
                return false;
            }
        }
        if (!started)
        {
            Engine.Log.Warning($"Cannot open '{url}'");
        }
        // True means that the launch succeeded, not that the target was actually displayed.
        return started;
    }

    /// <summary>Accepts absolute addresses of the openable schemes and existing local paths; never text that could pass for an option.</summary>
    internal static bool IsOpenable(string url, out string target)
    {
        target = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-'))
        {
            return false;
        }
        // Tested before the Uri parsing because on Unix an absolute path also parses as a file
        // address; a missing path has to be refused here, or the branch below would accept it.
        if (Path.IsPathFullyQualified(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            // A plain local path: only one that exists is handed to the opener.
            target = url;
            return Directory.Exists(url) || File.Exists(url);
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && OpenableSchemes.Contains(uri.Scheme))
        {
            // The escaped form is passed on, so a space in the address becomes %20.
            target = uri.AbsoluteUri;
            return true;
        }
        return false;
    }

    private static bool StartWithShell(string target)
    {
        try
        {
            // The shell's own "open" verb with one target, not a command line.
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(target) { UseShellExecute = true });
            // Start may return null when the shell hands the target to a process already running;
            // that still counts as opened, and only an exception means failure.
            return true;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
