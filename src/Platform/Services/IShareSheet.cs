namespace KitLens.Platform.Services;

/// <summary>The platform's share sheet. Main thread.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Offers one file for sharing. <paramref name="onResult"/> is called once, on the main thread, with the
    /// result and the identifier of the app the user chose (empty when none is known).
    /// </summary>
    /// <param name="mimeType">The file's content type, or null to leave it to the platform.</param>
    public void ShareFile(string filePath, string? mimeType, string subject, string title, Action<ShareResult, string> onResult);
}
