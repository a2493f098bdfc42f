namespace TARVIKFileBrowser;

/// <summary>
/// Path arithmetic on strings in the platform's own form. Members that return the empty string on
/// failure catch every failure themselves; <see cref="CombinePaths"/> and <see cref="GetURL(string)"/>
/// let a failure reach the caller.
/// </summary>
public static class PathUtil
{
    /// <summary>The absolute form of <paramref name="path"/> ("." and ".." resolved, a trailing separator kept), or the empty string.</summary>
    public static string GetFullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Joins the elements left to right: a rooted element discards everything before it, an empty one
    /// changes nothing, and one separator is put between two elements unless the left one ends with one.
    /// No elements give the empty string.
    /// </summary>
    /// <exception cref="ArgumentNullException">An element is null.</exception>
    /// <exception cref="ArgumentException">An element holds a character no path may hold.</exception>
    public static string CombinePaths(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string result = string.Empty;
        foreach (string element in paths)
        {
            ArgumentNullException.ThrowIfNull(element, nameof(paths));
            ThrowIfForbidden(element);
            result = Path.Combine(result, element);
        }
        return result;
    }

    /// <summary>The absolute "file://" address of <paramref name="path"/>, percent-encoded.</summary>
    /// <exception cref="ArgumentException">The path is not absolute or holds a forbidden character.</exception>
    public static string GetURL(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfForbidden(path);
        if (!Path.IsPathFullyQualified(path))
        {
            throw new ArgumentException($"\"{path}\" is not an absolute path.", nameof(path));
        }
        var builder = new UriBuilder
        {
            Scheme = Uri.UriSchemeFile,
            Host = string.Empty,
            Path = path.Replace(Path.DirectorySeparatorChar, '/'),
        };
        return builder.Uri.AbsoluteUri;
    }

    /// <summary><c>GetURL(CombinePaths(paths))</c>.</summary>
    public static string GetURL(params string[] paths) => GetURL(CombinePaths(paths));

    /// <summary>
    /// The full name of the folder holding <paramref name="path"/> read as a file path: the parent of
    /// /a/b/c.txt is /a/b, and of /a/b/ also /a/b. The root, an empty or a malformed path give the empty string.
    /// </summary>
    public static string GetFileParentPath(string path)
    {
        try
        {
            return Path.GetDirectoryName(Path.GetFullPath(path)) ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// The full name of the parent of <paramref name="path"/> read as a folder path (a trailing separator is
    /// ignored): the parent of /a/b and of /a/b/ is /a. The root, an empty or a malformed path give the empty string.
    /// </summary>
    public static string GetDirectoryParentPath(string path)
    {
        try
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return Path.GetDirectoryName(full) ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    private static void ThrowIfForbidden(string element)
    {
        if (element.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            throw new ArgumentException($"The path element \"{element.Replace("\0", "\\0")}\" holds a character that no path may hold.", nameof(element));
        }
    }
}
