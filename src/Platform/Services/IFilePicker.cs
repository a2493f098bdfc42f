namespace KitLens.Platform.Services;

/// <summary>
/// The platform's own file picker and exporter. Each request answers at once with a permission answer and
/// later calls back exactly once, on the main thread. Main thread.
/// </summary>
public interface IFilePicker
{
    /// <summary>True while a pick or export waits for the user.</summary>
    public bool IsBusy { get; }

    /// <summary>The picker's type for a file extension ("png", ".png" or "*.png"); "*" or empty for any file.</summary>
    public string ConvertExtensionToFileType(string extension);

    /// <summary>
    /// Lets the user pick one file of the given types (from <see cref="ConvertExtensionToFileType"/>; none for any).
    /// <paramref name="onPicked"/> gets a readable path, or null when the user cancelled or no picker could be shown.
    /// </summary>
    public PermissionAnswer PickFile(Action<string?> onPicked, params string[] allowedFileTypes);

    /// <summary>
    /// Lets the user choose where a copy of <paramref name="filePath"/> goes; <paramref name="onExported"/>
    /// gets true once it is there, false when cancelled or failed.
    /// </summary>
    public PermissionAnswer ExportFile(string filePath, Action<bool> onExported);
}
