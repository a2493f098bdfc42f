/*
 * Pins down how a published version text becomes a number, how it is shown and compared, and how
 * an executable path is split into a root and an app folder. Most cases are tables of rows fed to
 * a theory. Culture-dependent calls run through WithCulture, which swaps the current culture
 * around a single call, so results do not depend on the machine's settings.
 */
using System.Globalization;

namespace KitLens.Shell.Tests;

public sealed class VersionAndLocationTests
{
    public static TheoryData<string, bool, float> VersionTexts => new()
    {
        { "1.05", true, 1.05f },
        { "1.06\n", true, 1.06f },
        { "  2.5\r\n", true, 2.5f },
        { "1.10", true, 1.1f },
        { "7", true, 7f },
        { "1.0a", false, 0f },
        { "abc", false, 0f },
        { "", false, 0f },
        { "1,05", false, 0f },
        { "NaN", false, 0f },
        { "Infinity", false, 0f },
        { "1.0.3", false, 0f },
    };

    [Theory]
    [MemberData(nameof(VersionTexts))]
    public void Version_text_is_read_as_one_number_with_a_decimal_point_whatever_the_culture(string text, bool ok, float expected)
    {
        // No row expects -1, so the second assertion proves that TryParse writes the out value
        // even when it fails: "abc" must turn it into 0.
        float version = -1;
        Assert.Equal(ok, WithCulture(CultureInfo.GetCultureInfo("de-DE"), () => PublishedVersion.TryParse(text, out version)));
        Assert.Equal(expected, version);
    }

    [Fact]
    public void The_version_label_follows_the_culture_decimal_separator()
    {
        CultureInfo german = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("Game version :: 1,50", WithCulture(german, () => PublishedVersion.Label(1.5f)));
        Assert.Equal("Game version :: 1.50", WithCulture(CultureInfo.InvariantCulture, () => PublishedVersion.Label(1.5f)));
    }

    [Theory]
    [InlineData(1.1f, 1.9f, false)]
    [InlineData(1.05f, 1.05f, false)]
    [InlineData(1.06f, 1.05f, true)]
    [InlineData(1.0f, 1.05f, false)]
    public void Versions_compare_as_numbers(float published, float current, bool newer)
    {
        Assert.Equal(newer, PublishedVersion.IsNewer(published, current));
    }

    /// <summary>
    /// The root is what precedes the third part from the end, and empty parts count:
    /// "D:\Kit\\App.exe" splits into "D:", "Kit", "" and "App.exe", so the app is "Kit" and the
    /// root "D:\". Two parts, as in "Bin\App.exe", are too few and give null.
    /// </summary>
    public static TheoryData<string, string?, string?> BackslashPaths => new()
    {
        { @"D:\Programs\Kit\Bin\App.exe", @"D:\Programs\", "Kit" },
        { @"Kit\Bin\App.exe", "", "Kit" },
        { @"\\server\share\Kit\Bin\App.exe", @"\\server\share\", "Kit" },
        { @"D:\Kit\\App.exe", @"D:\", "Kit" },
        { @"Bin\App.exe", null, null },
        { "App.exe", null, null },
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(BackslashPaths))]
    public void Install_location_keeps_the_root_and_the_third_part_from_the_end(string path, string? root, string? app)
    {
        // Passing the separators explicitly lets the backslash rows give the same result on a
        // platform whose own separator is a slash.
        InstallLocation? location = InstallLocation.FromExecutablePath(path, ['\\'], '\\', out string reason);
        Assert.Equal(root, location?.DirectoryPath);
        Assert.Equal(app, location?.AppFolder);
        Assert.Equal(location is null, reason.Length > 0);
    }

    [Fact]
    public void Install_location_uses_the_platform_separators()
    {
        char s = Path.DirectorySeparatorChar;
        string path = $"{s}opt{s}KitLens{s}bin{s}KitLens";
        InstallLocation? location = InstallLocation.FromExecutablePath(path, out _);
        Assert.NotNull(location);
        Assert.Equal($"{s}opt{s}", location.DirectoryPath);
        Assert.Equal("KitLens", location.AppFolder);
    }

    [Fact]
    public void A_short_path_says_why_it_has_no_app_folder()
    {
        Assert.Null(InstallLocation.FromExecutablePath("KitLens", out string reason));
        Assert.Contains("\"KitLens\" has 1 part", reason);
    }

    private static T WithCulture<T>(CultureInfo culture, Func<T> action)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            return action();
        }
        finally
        {
            // Restored even when the action throws, so a failing test does not leave its culture
            // to later code on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }
}
