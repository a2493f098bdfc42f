namespace KitLens.Platform.Services;

/// <summary>
/// The desktop's nearest thing to a share sheet: the file manager opens with the file shown, so the user
/// can attach, copy or drag it wherever it should go. The result is <see cref="ShareResult.Unknown"/> with
/// the opener as the chosen app when the file manager opened, <see cref="ShareResult.NotShared"/> otherwise.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly Func<string, string?> _locate;

    /// <param name="locate">Finds a program by name (null: on the PATH).</param>
    public DesktopShareSheet(Func<string, string?>? locate = null)
    {
        _locate = locate ?? ExternalPrograms.Find;
    }

    public void ShareFile(string filePath, string? mimeType, string subject, string title, Action<ShareResult, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(onResult);
        MainThreadDispatch dispatch = MainThreadDispatch.Capture();
        string path = Path.GetFullPath(filePath);
        if (!File.Exists(path))
        {
            Engine.Log.Warning($"Cannot share {path}: the file does not exist");
            dispatch.Post(() => onResult(ShareResult.NotShared, string.Empty));
            return;
        }
        (string Program, string[] Arguments)? opener = ChooseOpener(path);
        bool opened = opener is { } chosen && ExternalPrograms.Launch(chosen.Program, chosen.Arguments);
        string app = opened ? Path.GetFileNameWithoutExtension(opener!.Value.Program) : string.Empty;
        if (!opened)
        {
            Engine.Log.Warning($"Cannot share {path}: no file manager could be opened");
        }
        dispatch.Post(() => onResult(opened ? ShareResult.Unknown : ShareResult.NotShared, app));
    }

    private (string, string[])? ChooseOpener(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return ("explorer.exe", [$"/select,{path}"]);
        }
        if (OperatingSystem.IsMacOS())
        {
            return _locate("open") is { } open ? (open, ["-R", path]) : null;
        }
        return _locate("xdg-open") is { } xdgOpen ? (xdgOpen, [Path.GetDirectoryName(path)!]) : null;
    }
}
