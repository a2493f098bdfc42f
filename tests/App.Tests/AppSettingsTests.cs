/*
 * Checks where two settings get their values: a case writes an optional settings file into a fresh
 * temporary folder, loads the settings with a lookup that answers for one environment variable
 * only, and compares the result. The environment wins over the file, and a value missing from both
 * gives the default, Info for the log level and null for the service key.
 */
using KitLens.App.Startup;
using KitLens.Platform.Diagnostics;
using KitLens.TestSupport;

namespace KitLens.App.Tests;

public sealed class AppSettingsTests
{
    /// <summary>
    /// The " DEBUG " row shows that case and surrounding spaces do not matter. In the last row
    /// "loud" names no level, so Info is expected, still with no problem reported.
    /// </summary>
    public static TheoryData<string?, string?, LogLevel> LogLevels => new()
    {
        { null, null, LogLevel.Info },
        { """{ "logLevel": "debug" }""", null, LogLevel.Debug },
        { """{ "logLevel": "debug" }""", "info", LogLevel.Info },
        { null, " DEBUG ", LogLevel.Debug },
        { """{ "logLevel": "loud" }""", null, LogLevel.Info },
    };

    [Theory]
    [MemberData(nameof(LogLevels))]
    public void The_log_level_comes_from_the_settings_file_then_the_environment(string? file, string? environment, LogLevel expected)
    {
        using var folder = new TempFolder("kitlens-settings");
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(folder.Path, AppSettings.FileName), file);
        }

        AppSettings settings = AppSettings.Load(folder.Path, AppOptions.Parse([]), name => name == "KITLENS_LOG_LEVEL" ? environment : null, out string? problem);

        Assert.Null(problem);
        Assert.Equal(expected, settings.MinimumLogLevel);
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("""{ "serviceApiKey": "from-file" }""", null, "from-file")]
    [InlineData("""{ "serviceApiKey": "from-file" }""", "from-environment", "from-environment")]
    public void The_service_key_comes_from_the_settings_file_then_the_environment(string? file, string? environment, string? expected)
    {
        using var folder = new TempFolder("kitlens-settings");
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(folder.Path, AppSettings.FileName), file);
        }

        AppSettings settings = AppSettings.Load(folder.Path, AppOptions.Parse([]), name => name == "KITLENS_SERVICE_API_KEY" ? environment : null, out _);

        Assert.Equal(expected, settings.serviceApiKey);
    }
}
