using KitLens.TestSupport;

namespace TARVIKFileBrowser.Tests;

/// <summary>A real temporary folder with short helpers for laying out files and folders in it.</summary>
public sealed class FolderFixture : IDisposable
{
    private readonly TempFolder _folder = new("kitlens-fb");

    public string Root => _folder.Path;

    /// <summary>Root followed by the separator, the form in which the browser shows a folder.</summary>
    public string Address => Root + Path.DirectorySeparatorChar;

    public string this[string relative] => _folder.File(relative);

    public string File(string relative, string text = "")
        => _folder.Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Folder(string relative) => Directory.CreateDirectory(this[relative]).FullName;

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            // Folders a test locked must be opened again before they can be removed.
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
            foreach (string dir in Directory.EnumerateDirectories(Root, "*", options).Prepend(Root))
            {
                System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        _folder.Dispose();
    }
}
