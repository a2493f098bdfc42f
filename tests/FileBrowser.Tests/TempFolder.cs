/*
 * Gives a test its own folder on the real disk, with helpers that create files and subfolders by
 * relative path, and deletes the tree on dispose after restoring access rights.
 */
namespace TARVIKFileBrowser.Tests;

/// <summary>A real folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // Twelve hex digits of a new GUID keep parallel tests apart while the path stays short.
        Root = Path.Combine(Path.GetTempPath(), "kitlens-fb-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Root followed by the separator, the form in which the browser shows a folder.</summary>
    public string Address => Root + Path.DirectorySeparatorChar;

    public string this[string relative] => Path.Combine(Root, relative);

    public string File(string relative, string text = "")
    {
        string path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // System.IO is spelled out because this class's own File method hides the type name.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public string Folder(string relative) => Directory.CreateDirectory(this[relative]).FullName;

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use leaves the folder behind instead of failing
        // the test. A second Dispose is harmless, since a missing folder raises an IOException
        // subtype.
        try
        {
            RestoreAccess(Root);
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void RestoreAccess(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // SetUnixFileMode is not supported on Windows.
            return;
        }
        // The enumeration does not list its starting folder, so Prepend adds it.
        foreach (string dir in Directory.EnumerateDirectories(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).Prepend(folder))
        {
            System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
