namespace TARVIKFileBrowser;

/// <summary>One listed file or folder: its full name (absolute path) and its attributes as read when listed.</summary>
public sealed record FileEntry(string FullName, FileAttributes Attributes)
{
    public bool IsDirectory => (Attributes & FileAttributes.Directory) != 0;

    /// <summary>The last element of <see cref="FullName"/>; the full name itself for a root.</summary>
    public string Name
    {
        get
        {
            string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(FullName));
            return name.Length == 0 ? FullName : name;
        }
    }
}
