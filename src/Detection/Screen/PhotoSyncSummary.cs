using System.Globalization;
using System.Text;

/// <summary>What one photo sync did: how many photos it downloaded, found already there, skipped and why, and where they went.</summary>
public sealed class PhotoSyncSummary
{
    private readonly List<string> _skipped = new();
    private readonly List<string> _failed = new();

    public PhotoSyncSummary(string folder, int listed)
    {
        Folder = folder;
        Listed = listed;
    }

    /// <summary>The samples folder the photos went to.</summary>
    public string Folder { get; }

    /// <summary>Entries in the service's list, readable or not.</summary>
    public int Listed { get; }

    public int Downloaded { get; private set; }

    /// <summary>Listed photos whose content was on the device already.</summary>
    public int AlreadyThere { get; private set; }

    /// <summary>One reason per entry that was not downloaded because the list entry itself was unusable.</summary>
    public IReadOnlyList<string> Skipped => _skipped;

    /// <summary>One reason per download that failed or brought back something other than the listed photo.</summary>
    public IReadOnlyList<string> Failed => _failed;

    internal void CountDownloaded() => Downloaded++;

    internal void CountAlreadyThere() => AlreadyThere++;

    internal void Skip(string reason) => _skipped.Add(reason);

    internal void Fail(string reason) => _failed.Add(reason);

    /// <summary>The summary in words, for the popup and the log.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Downloaded} downloaded, {AlreadyThere} already there");
        if (_skipped.Count > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $", {_skipped.Count} skipped");
        }
        if (_failed.Count > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $", {_failed.Count} failed");
        }
        text.Append(CultureInfo.InvariantCulture, $" (of {Listed} listed).\nFolder: {Folder}");
        foreach (string reason in _skipped.Concat(_failed).Take(5))
        {
            text.Append('\n').Append(reason);
        }
        if (_skipped.Count + _failed.Count > 5)
        {
            text.Append(CultureInfo.InvariantCulture, $"\n... and {_skipped.Count + _failed.Count - 5} more (see the log).");
        }
        return text.ToString();
    }
}
