using System.Text;

namespace TARVIKFileBrowser;

/// <summary>
/// Small file-system operations. Each catches every failure itself and reports it only through its
/// result (the empty string or false); nothing is logged.
/// </summary>
public static class FileUtil
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The whole text of the file (encoding from its byte-order mark, else UTF-8), or the empty string.</summary>
    public static string ReadText(string path)
    {
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>Creates or truncates the file and writes the UTF-8 byte-order mark and then <paramref name="data"/> as UTF-8. Failures are swallowed.</summary>
    public static void WriteText(string data, string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(Utf8WithMark.Preamble);
            stream.Write(Utf8WithMark.GetBytes(data ?? string.Empty));
        }
        catch (Exception)
        {
            // Writing is best effort by contract.
        }
    }

    /// <summary>True if a file, else a folder, exists at <paramref name="path"/>.</summary>
    public static bool FileOrDirectoryExists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>Creates the folder and any missing parents; true if the folder exists afterwards.</summary>
    public static bool CreateFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return true;
            }
            string parent = PathUtil.GetFileParentPath(path);
            if (parent.Length == 0)
            {
                return false;
            }
            if (!Directory.Exists(parent) && !CreateFolder(parent))
            {
                return false;
            }
            Directory.CreateDirectory(path);
            return Directory.Exists(path);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Deletes the file, or the folder with everything in it; true unless the deletion failed (also when nothing was there).</summary>
    public static bool DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            else if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> to <paramref name="newName"/> in the same folder, keeping its
    /// extension (appended unless <paramref name="newName"/> already ends with exactly that extension). Never
    /// overwrites. A new name that is not a plain name (holds a separator, or is "." or "..") is refused.
    /// Works on files only; true if the file was moved.
    /// </summary>
    public static bool Rename(string path, string newName)
    {
        try
        {
            if (!IsPlainName(newName))
            {
                return false;
            }
            string ext = Path.GetExtension(path);
            if (!string.Equals(Path.GetExtension(newName), ext, StringComparison.Ordinal))
            {
                newName += ext;
            }
            string folder = PathUtil.GetFileParentPath(path);
            if (folder.Length == 0)
            {
                return false;
            }
            File.Move(path, Path.Combine(folder, newName), overwrite: false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="name"/> names an entry inside a folder and cannot lead out of it.</summary>
    internal static bool IsPlainName(string? name)
        => !string.IsNullOrEmpty(name)
            && name != "."
            && name != ".."
            && name.IndexOf('\0') < 0
            && name.IndexOf(Path.DirectorySeparatorChar) < 0
            && name.IndexOf(Path.AltDirectorySeparatorChar) < 0;
}
