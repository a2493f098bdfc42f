namespace TARVIKFileBrowser;

/// <summary>What the browser's list is sorted by; folders always come before files.</summary>
public enum SortColumn
{
    Name = 0,
    Date = 1,
    Size = 2,
}
