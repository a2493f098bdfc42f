namespace TarvikCommon;

// Path and string helpers.
public static partial class Util
{
    /// <summary>
    /// <paramref name="path"/> with the extension of its last element removed (only the last one):
    /// "/a/b/c.tar.gz" gives "/a/b/c.tar", "c.txt" gives "c".
    /// </summary>
    public static string GetFullPathWithoutExtension(string path)
        => Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Whether any of <paramref name="parameters"/> occurs in <paramref name="stringToCheck"/> as an ordinal,
    /// case-sensitive substring, tested in order. False for no substrings; an empty substring always occurs.
    /// </summary>
    public static bool ContainsAny(this string stringToCheck, params string[] parameters)
    {
        foreach (string parameter in parameters)
        {
            if (stringToCheck.Contains(parameter, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
