using System.Globalization;

/// <summary>What one photo sync did, told to the user when it ends: downloaded, already there, failed, and where they went.</summary>
public sealed class PhotoSyncTally
{
    private readonly List<string> _failures = new();

    public int Downloaded { get; private set; }

    public int AlreadyThere { get; private set; }

    public IReadOnlyList<string> Failures => _failures;

    public void AddDownloaded() => Downloaded++;

    public void AddAlreadyThere() => AlreadyThere++;

    /// <summary>Records a photo that did not arrive: which one and why.</summary>
    public void AddFailure(string what, string why) => _failures.Add($"{what} ({why})");

    /// <summary>The popup's title.</summary>
    public string Title => _failures.Count == 0 ? "Photos fetched" : "Some photos were not fetched";

    /// <summary>The popup's message, naming the folder the photos are in.</summary>
    public string Message(string folder)
    {
        var lines = new List<string>
        {
            Count(Downloaded, "new photo downloaded", "new photos downloaded"),
            Count(AlreadyThere, "photo was already on this computer", "photos were already on this computer"),
        };
        if (_failures.Count > 0)
        {
            lines.Add(Count(_failures.Count, "photo could not be fetched: ", "photos could not be fetched: ") + string.Join("; ", _failures) + ".");
        }
        lines.Add($"The photos are in {folder}. Add them to the strip with Open files.");
        return string.Join("\n", lines);
    }

    private static string Count(int count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);
}
