namespace KitLens.Platform.Services;

/// <summary>
/// The file picker of a run without a window: no system dialog can be shown, so every request ends in a
/// later frame with nothing chosen, and <see cref="Unavailable"/> says why.
/// </summary>
public sealed class NoSystemDialogs : IFilePicker
{
    public const string Reason = "Without a window there is no system file dialog.";

    public bool IsBusy => false;

    public string? Unavailable => Reason;

    public string ConvertExtensionToFileType(string extension)
    {
        string type = (extension ?? string.Empty).Trim().TrimStart('*').TrimStart('.');
        return type.Length == 0 ? "*" : type.ToLowerInvariant();
    }

    public PermissionAnswer PickFile(Action<string?> onPicked, params string[] allowedFileTypes)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        Refuse(() => onPicked(null));
        return PermissionAnswer.Granted;
    }

    public PermissionAnswer PickFiles(Action<IReadOnlyList<string>> onPicked, IReadOnlyList<string> fileTypes, bool allowMany)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        Refuse(() => onPicked([]));
        return PermissionAnswer.Granted;
    }

    public PermissionAnswer ExportFile(string filePath, Action<bool> onExported)
    {
        ArgumentNullException.ThrowIfNull(onExported);
        Refuse(() => onExported(false));
        return PermissionAnswer.Granted;
    }

    private void Refuse(Action answer)
    {
        MainThreadDispatch.Capture().Post(answer);
    }
}
