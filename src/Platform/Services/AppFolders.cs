namespace KitLens.Platform.Services;

/// <summary>
/// The app's three folders: persistent data (kept between runs, writable), read-only assets (shipped with
/// the app) and temporary cache (may be cleared by the system). The two writable ones are created on first use.
/// </summary>
public sealed class AppFolders
{
    private readonly string _persistentData;
    private readonly string _temporaryCache;

    public AppFolders(string persistentData, string readOnlyAssets, string temporaryCache)
    {
        _persistentData = Path.GetFullPath(persistentData);
        ReadOnlyAssetsPath = Path.GetFullPath(readOnlyAssets);
        _temporaryCache = Path.GetFullPath(temporaryCache);
    }

    /// <summary>The persistent data folder, created when first read.</summary>
    public string PersistentDataPath => Ensure(_persistentData);

    /// <summary>The read-only assets folder (not created: it ships with the app).</summary>
    public string ReadOnlyAssetsPath { get; }

    /// <summary>The temporary cache folder, created when first read.</summary>
    public string TemporaryCachePath => Ensure(_temporaryCache);

    /// <summary>
    /// The signed-in user's folders of the OS for <paramref name="appName"/>: on Linux
    /// $XDG_DATA_HOME (~/.local/share) and $XDG_CACHE_HOME (~/.cache); on Windows %APPDATA% and the temp folder;
    /// on macOS ~/Library/Application Support and ~/Library/Caches. Assets default to "Assets" beside the executable.
    /// </summary>
    public static AppFolders ForCurrentUser(string appName = "KitLens", string? readOnlyAssets = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data;
        string cache;
        if (OperatingSystem.IsWindows())
        {
            data = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            cache = Path.GetTempPath();
        }
        else if (OperatingSystem.IsMacOS())
        {
            data = Path.Combine(home, "Library", "Application Support");
            cache = Path.Combine(home, "Library", "Caches");
        }
        else
        {
            data = NonEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
            cache = NonEmpty(Environment.GetEnvironmentVariable("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache");
        }
        return new AppFolders(
            Path.Combine(data, appName),
            readOnlyAssets ?? Path.Combine(AppContext.BaseDirectory, "Assets"),
            Path.Combine(cache, appName));
    }

    /// <summary>"persistent", "assets" and "cache" under one root (tests and portable installs).</summary>
    public static AppFolders UnderRoot(string root)
        => new(Path.Combine(root, "persistent"), Path.Combine(root, "assets"), Path.Combine(root, "cache"));

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
