using System.Globalization;

namespace KitLens.Shell;

/// <summary>Reads the update server's version file: one decimal number, compared as a number.</summary>
public static class PublishedVersion
{
    /// <summary>
    /// Parses <paramref name="text"/> as a single-precision number with a decimal point, whatever the user's
    /// locale (the version file is the server's, not the user's), with white space around it allowed. Group separators, infinities and NaN are not versions: "1,05" is refused rather
    /// than read as 105.
    /// </summary>
    public static bool TryParse(string? text, out float version)
    {
        if (text is not null
            && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out version)
            && float.IsFinite(version))
        {
            return true;
        }
        version = 0;
        return false;
    }

    /// <summary>Whether the published version is newer than the running one; 1.10 is 1.1, so it is not newer than 1.9.</summary>
    public static bool IsNewer(float published, float current) => published > current;

    /// <summary>The version label: "Game version :: 1.50", two decimals with the current culture's separator.</summary>
    public static string Label(float currentVersion) => string.Format(CultureInfo.CurrentCulture, "Game version :: {0:0.00}", currentVersion);
}
