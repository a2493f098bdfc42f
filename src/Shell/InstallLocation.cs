namespace KitLens.Shell;

/// <summary>
/// Where the app is installed, read off the running executable's path, which is expected to be
/// install root / app folder / one more folder / executable.
/// </summary>
/// <param name="DirectoryPath">The install root with a separator after each part; empty when the path has exactly three parts.</param>
/// <param name="AppFolder">The name of the app's folder, the third part from the end.</param>
public sealed record InstallLocation(string DirectoryPath, string AppFolder)
{
    /// <summary>The separators of this platform's paths: the backslash and the slash on Windows, the slash elsewhere.</summary>
    public static IReadOnlyList<char> PlatformSeparators { get; } =
        Path.DirectorySeparatorChar == Path.AltDirectorySeparatorChar
            ? [Path.DirectorySeparatorChar]
            : [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// Splits <paramref name="executablePath"/> at every one of <paramref name="separators"/>, keeping empty
    /// parts. The root is every part but the last three, each followed by <paramref name="joiner"/>; the app
    /// folder is the third part from the end. A path of fewer than three parts has no app folder: the result
    /// is null and <paramref name="reason"/> says why.
    /// </summary>
    public static InstallLocation? FromExecutablePath(string? executablePath, IReadOnlyList<char> separators, char joiner, out string reason)
    {
        if (string.IsNullOrEmpty(executablePath))
        {
            reason = "the executable's path is unknown";
            return null;
        }
        string[] parts = executablePath.Split(separators.ToArray());
        if (parts.Length < 3)
        {
            reason = $"the executable's path \"{executablePath}\" has {parts.Length} part(s); install root, app folder, folder and executable are needed";
            return null;
        }
        var root = new System.Text.StringBuilder();
        for (int i = 0; i < parts.Length - 3; i++)
        {
            root.Append(parts[i]).Append(joiner);
        }
        reason = string.Empty;
        return new InstallLocation(root.ToString(), parts[^3]);
    }

    /// <summary><see cref="FromExecutablePath(string?, IReadOnlyList{char}, char, out string)"/> with this platform's separators.</summary>
    public static InstallLocation? FromExecutablePath(string? executablePath, out string reason) =>
        FromExecutablePath(executablePath, PlatformSeparators, Path.DirectorySeparatorChar, out reason);
}
