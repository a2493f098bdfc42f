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

    /// <summary>
    /// Why the last request could not show a system dialog, in words for the user (for example that the
    /// system has none); null when the dialog was shown, whatever the user then chose.
    /// </summary>
    public string? Unavailable => null;

    /// <summary>True when this picker can show the system's own dialogs at all (not a stand-in or a run without a window).</summary>
    public bool HasSystemDialogs => false;

    /// <summary>
    /// Lets the user pick files of the given types (none for any), several at once when <paramref name="allowMany"/>.
    /// <paramref name="onPicked"/> gets the readable paths in the order the dialog gives them; empty when the user
    /// cancelled or no dialog could be shown (then <see cref="Unavailable"/> says why).
    /// </summary>
    public PermissionAnswer PickFiles(Action<IReadOnlyList<string>> onPicked, IReadOnlyList<string> fileTypes, bool allowMany) =>
        PickFile(path => onPicked(path is null ? [] : [path]), [.. fileTypes]);
}
