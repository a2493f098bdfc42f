namespace TARVIKFileBrowser;

/// <summary>How the browser writes a folder address: platform separators, no doubled separators, one at the end.</summary>
internal static class BrowserAddress
{
    /// <summary>The address "%ios%" opens the platform's own file picker instead of a folder.</summary>
    public const string PlatformPicker = "%ios%";

    /// <summary>
    /// The folder address <paramref name="path"/> stands for: the separator alone (the root) for an empty path;
    /// otherwise every alternative separator made the platform's, doubled separators collapsed and one
    /// separator appended when missing.
    /// </summary>
    public static string Normalize(string? path)
    {
        string separator = Path.DirectorySeparatorChar.ToString();
        if (string.IsNullOrEmpty(path))
        {
            return separator;
        }
        string target = path.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);
        string doubled = separator + separator;
        while (target.Contains(doubled, StringComparison.Ordinal))
        {
            target = target.Replace(doubled, separator, StringComparison.Ordinal);
        }
        if (!target.EndsWith(Path.DirectorySeparatorChar))
        {
            target += separator;
        }
        return target;
    }
}
