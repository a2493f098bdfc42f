namespace TARVIKFileBrowser;

/// <summary>
/// One listed file or folder: its full name (absolute path) and its attributes as read when listed. Size and
/// modification time are read on first use (a sort by them, or a row that shows them), not while listing.
/// </summary>
public sealed class FileEntry
{
    private long _length = -1;
    private DateTime _lastWriteTimeUtc;
    private bool _detailsRead;

    public FileEntry(string fullName, FileAttributes attributes)
    {
        FullName = fullName;
        Attributes = attributes;
        NameStart = Path.TrimEndingDirectorySeparator(fullName.AsSpan()).LastIndexOfAny(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + 1;
    }

    /// <summary>Where the last element begins in <see cref="FullName"/>; sorting reads the name there without a copy.</summary>
    internal int NameStart { get; }

    public string FullName { get; }

    public FileAttributes Attributes { get; }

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

    /// <summary>Size in bytes; 0 for a folder, -1 when it could not be read.</summary>
    public long Length
    {
        get
        {
            ReadDetails();
            return _length;
        }
    }

    /// <summary>Last change, in universal time; <see cref="DateTime.MinValue"/> when it could not be read.</summary>
    public DateTime LastWriteTimeUtc
    {
        get
        {
            ReadDetails();
            return _lastWriteTimeUtc;
        }
    }

    /// <summary>Takes the details the enumeration already read, so that no second status call is made.</summary>
    internal void SetDetails(long length, DateTime lastWriteTimeUtc)
    {
        _length = length;
        _lastWriteTimeUtc = lastWriteTimeUtc;
        _detailsRead = true;
    }

    public override string ToString() => FullName;

    private void ReadDetails()
    {
        if (_detailsRead)
        {
            return;
        }
        _detailsRead = true;
        try
        {
            if (IsDirectory)
            {
                _length = 0;
                _lastWriteTimeUtc = Directory.GetLastWriteTimeUtc(FullName);
            }
            else
            {
                var info = new FileInfo(FullName);
                _length = info.Length;
                _lastWriteTimeUtc = info.LastWriteTimeUtc;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A vanished or locked entry shows no size or date; listing it is still right.
            _length = -1;
            _lastWriteTimeUtc = DateTime.MinValue;
        }
    }
}
