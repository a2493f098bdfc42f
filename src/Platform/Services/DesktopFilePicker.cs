namespace KitLens.Platform.Services;

/// <summary>
/// The desktop picker and exporter through an external dialog program (zenity or kdialog, run with an
/// argument list, never a shell). Without one, every request is answered <see cref="PermissionAnswer.Granted"/>
/// and then fails through its callback (null, or false), with a log line. The dialog runs on its own
/// process; the callback comes back on the main thread.
/// </summary>
public sealed class DesktopFilePicker : IFilePicker
{
    private readonly Func<string, string?> _locate;
    private readonly Func<string> _startFolder;

    /// <param name="locate">Finds a program by name (null: on the PATH); tests point it at stand-in dialogs.</param>
    /// <param name="startFolder">Where dialogs open (null: the user's home folder).</param>
    public DesktopFilePicker(Func<string, string?>? locate = null, Func<string>? startFolder = null)
    {
        _locate = locate ?? ExternalPrograms.Find;
        _startFolder = startFolder ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    public bool IsBusy { get; private set; }

    public string ConvertExtensionToFileType(string extension)
    {
        string type = (extension ?? string.Empty).Trim();
        if (type.StartsWith("*.", StringComparison.Ordinal))
        {
            type = type[2..];
        }
        type = type.TrimStart('.');
        return type.Length == 0 ? "*" : type.ToLowerInvariant();
    }

    public PermissionAnswer PickFile(Action<string?> onPicked, params string[] allowedFileTypes)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        MainThreadDispatch dispatch = MainThreadDispatch.Capture();
        FileDialogProgram? program = StartRequest(dispatch, () => onPicked(null));
        if (program is null)
        {
            return PermissionAnswer.Granted;
        }
        IReadOnlyList<string> arguments = program.OpenArguments(allowedFileTypes ?? [], _startFolder());
        _ = Task.Run(async () =>
        {
            string? path = FileDialogProgram.ChosenPath(await ExternalPrograms.RunAsync(program.Path, arguments).ConfigureAwait(false));
            dispatch.Post(() =>
            {
                IsBusy = false;
                onPicked(path is not null && File.Exists(path) ? path : null);
            });
        });
        return PermissionAnswer.Granted;
    }

    public PermissionAnswer ExportFile(string filePath, Action<bool> onExported)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(onExported);
        MainThreadDispatch dispatch = MainThreadDispatch.Capture();
        FileDialogProgram? program = StartRequest(dispatch, () => onExported(false));
        if (program is null)
        {
            return PermissionAnswer.Granted;
        }
        string source = Path.GetFullPath(filePath);
        IReadOnlyList<string> arguments = program.SaveArguments(Path.Combine(_startFolder(), Path.GetFileName(source)));
        _ = Task.Run(async () =>
        {
            string? destination = FileDialogProgram.ChosenPath(await ExternalPrograms.RunAsync(program.Path, arguments).ConfigureAwait(false));
            bool exported = false;
            string? failure = null;
            if (destination is not null)
            {
                try
                {
                    // The dialog has asked the user before an existing file is replaced.
                    if (!string.Equals(Path.GetFullPath(destination), source, StringComparison.Ordinal))
                    {
                        File.Copy(source, destination, overwrite: true);
                    }
                    exported = true;
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    failure = exception.Message;
                }
            }
            dispatch.Post(() =>
            {
                IsBusy = false;
                if (failure is not null)
                {
                    Engine.Log.Warning($"Export of {source} to {destination} failed: {failure}");
                }
                onExported(exported);
            });
        });
        return PermissionAnswer.Granted;
    }

    private FileDialogProgram? StartRequest(MainThreadDispatch dispatch, Action fail)
    {
        if (IsBusy)
        {
            Engine.Log.Warning("The file dialog is open already; the new request fails");
            dispatch.Post(fail);
            return null;
        }
        FileDialogProgram? program = FileDialogProgram.Find(_locate);
        if (program is null)
        {
            Engine.Log.Warning("No file dialog program (zenity or kdialog) is installed; the request fails");
            dispatch.Post(fail);
            return null;
        }
        IsBusy = true;
        return program;
    }
}
