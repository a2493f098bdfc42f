namespace KitLens.DetectionService.Storage;

/// <summary>
/// A photo written under a temporary name, waiting to be committed with its detection. Disposing it
/// without committing removes the temporary file.
/// </summary>
public sealed class PendingPhoto : IDisposable
{
    internal PendingPhoto(string tempPath, PhotoRecord record, string imageName)
    {
        TempPath = tempPath;
        Record = record;
        ImageName = imageName;
    }

    internal string TempPath { get; }

    public PhotoRecord Record { get; }

    /// <summary>The name the client gave the upload; stored as data only, never used as a path.</summary>
    public string ImageName { get; }

    public void Dispose()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (IOException)
        {
            // A leftover temporary file is swept at the next start.
        }
    }
}
