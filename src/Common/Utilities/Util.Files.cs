namespace TarvikCommon;

// The file browser's changes to the file system. Each returns exactly Success when the change was made and
// otherwise a message for the user, shown unchanged; file-system failures never escape as exceptions.
public static partial class Util
{
    /// <summary>The result of a file operation that made its change.</summary>
    public const string Success = "success";

    /// <summary>The result of <see cref="CreateFolder"/> for a name with a forbidden character.</summary>
    public const string InvalidNameMessage = "Name contains invalid characters.";

    /// <summary>The result of <see cref="CreateFolder"/> when a folder already exists at the path.</summary>
    public const string FolderExistsMessage = "That folder exists already.";

    /// <summary>Characters a new folder's name may not contain, in the order they are tested.</summary>
    public static readonly IReadOnlyList<string> InvalidFolderNameCharacters =
        ["\\", "/", ":", "*", "?", "\"", "<", ">", "|"];

    private static readonly string[] InvalidFolderNameArray = [.. InvalidFolderNameCharacters];

    private static readonly char[] DirectorySeparators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// Creates the folder at <paramref name="path"/> with any missing parents. Only the last element (the text
    /// after the last directory separator) is checked for the nine forbidden characters.
    /// </summary>
    /// <returns>"success", "Name contains invalid characters.", "That folder exists already." or the file system's message.</returns>
    public static string CreateFolder(string path)
    {
        string name = LastPathElement(path);
        if (name.ContainsAny(InvalidFolderNameArray))
        {
            return InvalidNameMessage;
        }
        try
        {
            if (Directory.Exists(path))
            {
                return FolderExistsMessage;
            }
            Directory.CreateDirectory(path);
            return Success;
        }
        catch (Exception exception)
        {
            return exception.Message;
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/>, or the folder there with everything in it.</summary>
    /// <returns>"success" or the file system's message (for example when nothing exists at the path).</returns>
    public static string DeleteFileOrDirectory(string path)
    {
        try
        {
            FileAttributes attributes = File.GetAttributes(path);
            if (attributes.HasFlag(FileAttributes.Directory))
            {
                Directory.Delete(path, true);
            }
            else
            {
                File.Delete(path);
            }
            return Success;
        }
        catch (Exception exception)
        {
            return exception.Message;
        }
    }

    /// <summary>
    /// Copies (<paramref name="isCut"/> false) or moves the file <paramref name="sourcePath"/> to
    /// <paramref name="destinationPath"/>, never overwriting: while a file is in the way, the stem of the wanted
    /// name gets "(1)", "(2)" and so on ("a.txt", "a(1).txt", "a(2).txt"; never "a(1)(1).txt"). Moving a file onto
    /// its own path changes nothing.
    /// </summary>
    /// <returns>"success" or the file system's message.</returns>
    public static string PasteFile(string sourcePath, string destinationPath, bool isCut)
    {
        try
        {
            if (isCut && string.Equals(destinationPath, sourcePath, StringComparison.Ordinal))
            {
                // Renaming onto itself; the source must still be there for this to count as done.
                if (!File.Exists(sourcePath) && !Directory.Exists(sourcePath))
                {
                    throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(sourcePath)}'.", sourcePath);
                }
                return Success;
            }
            string target = FreeFileName(destinationPath);
            if (isCut)
            {
                File.Move(sourcePath, target, false);
            }
            else
            {
                File.Copy(sourcePath, target, false);
            }
            return Success;
        }
        catch (Exception exception)
        {
            return exception.Message;
        }
    }

    private static string FreeFileName(string destinationPath)
    {
        string folder = Path.GetDirectoryName(destinationPath) ?? string.Empty;
        string stem = Path.GetFileNameWithoutExtension(destinationPath);
        string extension = Path.GetExtension(destinationPath);
        string candidate = destinationPath;
        for (int n = 1; File.Exists(candidate); n++)
        {
            candidate = Path.Combine(folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}({1})", stem, n) + extension);
        }
        return candidate;
    }

    private static string LastPathElement(string? path)
    {
        if (path is null)
        {
            return string.Empty;
        }
        int separator = path.LastIndexOfAny(DirectorySeparators);
        return separator < 0 ? path : path[(separator + 1)..];
    }
}
