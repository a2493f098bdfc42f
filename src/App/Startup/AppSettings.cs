using System.Text.Json;
using KitLens.Platform.Diagnostics;

namespace KitLens.App.Startup;

/// <summary>
/// The four addresses and folders of the app and its log level. Read from "settings.json" in the persistent data
/// folder when it exists, then overridden by environment variables (KITLENS_SERVICE_BASE_URL,
/// KITLENS_DEBUG_SAMPLES_FOLDER, KITLENS_SNAPSHOT_FOLDER, KITLENS_UPDATE_SERVER_URL, KITLENS_LOG_LEVEL,
/// KITLENS_SERVICE_API_KEY), then by the
/// command line. Empty means the default: the embedded detection service, the samples folder, the persistent data
/// folder, no update server, and information lines without debug detail.
/// </summary>
public sealed record AppSettings
{
    public const string FileName = "settings.json";

    public string? serviceBaseUrl { get; init; }

    public string? debugSamplesFolder { get; init; }

    public string? snapshotFolder { get; init; }

    public string? updateServerUrl { get; init; }

    /// <summary>The API key of a service elsewhere that asks for one; the embedded service needs none.</summary>
    public string? serviceApiKey { get; init; }

    /// <summary>"debug" also logs whole service replies; anything else keeps the log to information lines and above.</summary>
    public string? logLevel { get; init; }

    /// <summary>Loads the settings; a settings file that cannot be read is reported in <paramref name="problem"/> and ignored.</summary>
    public static AppSettings Load(string persistentDataPath, AppOptions options, Func<string, string?> environment, out string? problem)
    {
        problem = null;
        AppSettings settings = new();
        string file = Path.Combine(persistentDataPath, FileName);
        if (File.Exists(file))
        {
            try
            {
                settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(file)) ?? new AppSettings();
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                problem = $"The settings file {file} cannot be read ({ex.Message}); using the defaults.";
            }
        }
        settings = settings with
        {
            serviceBaseUrl = environment("KITLENS_SERVICE_BASE_URL") ?? settings.serviceBaseUrl,
            debugSamplesFolder = environment("KITLENS_DEBUG_SAMPLES_FOLDER") ?? settings.debugSamplesFolder,
            snapshotFolder = environment("KITLENS_SNAPSHOT_FOLDER") ?? settings.snapshotFolder,
            updateServerUrl = environment("KITLENS_UPDATE_SERVER_URL") ?? settings.updateServerUrl,
            serviceApiKey = environment("KITLENS_SERVICE_API_KEY") ?? settings.serviceApiKey,
            logLevel = environment("KITLENS_LOG_LEVEL") ?? settings.logLevel,
        };
        return options.ServiceUrl is null ? settings : settings with { serviceBaseUrl = options.ServiceUrl };
    }

    /// <summary>The lowest level the log keeps.</summary>
    public LogLevel MinimumLogLevel => string.Equals(logLevel?.Trim(), "debug", StringComparison.OrdinalIgnoreCase) ? LogLevel.Debug : LogLevel.Info;

    /// <summary>Whether the app should start its own service: no address was configured.</summary>
    public bool UsesEmbeddedService => string.IsNullOrWhiteSpace(serviceBaseUrl);
}
