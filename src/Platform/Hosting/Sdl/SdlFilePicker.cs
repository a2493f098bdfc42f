using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KitLens.Platform.Services;
using SDL;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>
/// The system's open and save dialogs through SDL (the desktop portal or zenity on Linux, the common
/// dialogs on Windows, the panels on macOS). SDL answers on a thread of its own; the answer is brought
/// back to the main thread before any callback runs. When SDL cannot show a dialog at all, the request
/// ends with nothing chosen and <see cref="Unavailable"/> says why.
/// </summary>
internal sealed unsafe class SdlFilePicker : IFilePicker
{
    public const string UnavailableText = "No system file dialog could be shown.";

    private readonly Func<nint> _window;
    private readonly Func<string> _startFolder;

    /// <param name="window">The window the dialogs belong to (an SDL window pointer), read at each request.</param>
    /// <param name="startFolder">Where dialogs open; null for the user's pictures folder, else the home folder.</param>
    public SdlFilePicker(Func<nint> window, Func<string>? startFolder = null)
    {
        _window = window;
        _startFolder = startFolder ?? DefaultStartFolder;
    }

    public bool IsBusy { get; private set; }

    public string? Unavailable { get; private set; }

    public bool HasSystemDialogs => true;

    /// <summary>
    /// SDL's pattern for one extension or a list of them ("png", "*.png", or "*.jpg, *.png" as a type filter
    /// that offers several): the extensions in lower case, joined by ";"; "*" for any file.
    /// </summary>
    public string ConvertExtensionToFileType(string extension)
    {
        string[] types = Extensions(extension ?? string.Empty);
        return types.Length == 0 ? "*" : string.Join(";", types);
    }

    private static string[] Extensions(string types) =>
        types.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => t.TrimStart('*').TrimStart('.').ToLowerInvariant())
            .Where(t => t.Length > 0 && t != "*")
            .Distinct()
            .ToArray();

    public PermissionAnswer PickFile(Action<string?> onPicked, params string[] allowedFileTypes)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        return PickFiles(paths => onPicked(paths.Count > 0 ? paths[0] : null), allowedFileTypes ?? [], allowMany: false);
    }

    public PermissionAnswer PickFiles(Action<IReadOnlyList<string>> onPicked, IReadOnlyList<string> fileTypes, bool allowMany)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        DialogRequest? request = Begin(fileTypes, answer => onPicked(answer.Paths.Where(File.Exists).ToArray()), () => onPicked([]));
        if (request is not null)
        {
            SDL_ShowOpenFileDialog(&OnAnswered, request.Handle, (SDL_Window*)_window(), request.Filters, request.FilterCount, _startFolder(), allowMany);
        }
        return PermissionAnswer.Granted;
    }

    public PermissionAnswer ExportFile(string filePath, Action<bool> onExported)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(onExported);
        string source = Path.GetFullPath(filePath);
        string extension = Path.GetExtension(source).TrimStart('.');
        DialogRequest? request = Begin(extension.Length == 0 ? [] : [extension], answer => onExported(Copy(source, answer)), () => onExported(false));
        if (request is not null)
        {
            SDL_ShowSaveFileDialog(&OnAnswered, request.Handle, (SDL_Window*)_window(), request.Filters, request.FilterCount, Path.Combine(_startFolder(), Path.GetFileName(source)));
        }
        return PermissionAnswer.Granted;
    }

    private static string DefaultStartFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return Directory.Exists(pictures) ? pictures : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static bool Copy(string source, DialogAnswer answer)
    {
        if (answer.Paths.Count == 0)
        {
            return false;
        }
        string destination = answer.Paths[0];
        try
        {
            // The dialog has asked the user before an existing file is replaced.
            if (!string.Equals(Path.GetFullPath(destination), source, StringComparison.Ordinal))
            {
                File.Copy(source, destination, overwrite: true);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Warning($"Export of {source} to {destination} failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Starts a request, or ends it at once (in a later frame) when one is still open.</summary>
    private DialogRequest? Begin(IReadOnlyList<string> fileTypes, Action<DialogAnswer> done, Action refused)
    {
        MainThreadDispatch dispatch = MainThreadDispatch.Capture();
        if (IsBusy)
        {
            Engine.Log.Warning("A file dialog is open already; the new request ends without a choice");
            dispatch.Post(refused);
            return null;
        }
        IsBusy = true;
        Unavailable = null;
        return new DialogRequest(fileTypes, dispatch, answer =>
        {
            IsBusy = false;
            if (answer.Problem is not null)
            {
                // The user reads the short form; SDL's reason (which dialog programs it looked for) goes to the log.
                Unavailable = UnavailableText;
                Engine.Log.Warning($"The system's file dialog could not be shown: {answer.Problem}");
            }
            done(answer);
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAnswered(nint userdata, byte** files, int filter)
    {
        var request = (DialogRequest)GCHandle.FromIntPtr(userdata).Target!;
        if (files == null)
        {
            request.Answer(new DialogAnswer([], SDL_GetError() is { Length: > 0 } error ? error : "the system has no file dialog"));
            return;
        }
        var paths = new List<string>();
        for (int i = 0; files[i] != null; i++)
        {
            if (PtrToStringUTF8(files[i], false) is { Length: > 0 } path)
            {
                paths.Add(path);
            }
        }
        request.Answer(new DialogAnswer(paths, null));
    }

    /// <summary>What a dialog gave: the chosen paths (none for a cancel), or the problem that kept it from showing.</summary>
    private sealed record DialogAnswer(IReadOnlyList<string> Paths, string? Problem);

    /// <summary>
    /// One open dialog: holds the filters SDL reads until it answers and the handle SDL passes back,
    /// and hands the answer to the main thread, where both are released.
    /// </summary>
    private sealed class DialogRequest
    {
        private readonly MainThreadDispatch _dispatch;
        private readonly Action<DialogAnswer> _done;
        private readonly nint _name;
        private readonly nint _pattern;
        private readonly SDL_DialogFileFilter* _filter;
        private GCHandle _self;

        public DialogRequest(IReadOnlyList<string> fileTypes, MainThreadDispatch dispatch, Action<DialogAnswer> done)
        {
            _dispatch = dispatch;
            _done = done;
            string[] types = fileTypes.SelectMany(Extensions).Distinct().ToArray();
            if (types.Length > 0)
            {
                _name = Marshal.StringToCoTaskMemUTF8(string.Join(", ", types.Select(t => t.ToUpperInvariant())) + " files");
                _pattern = Marshal.StringToCoTaskMemUTF8(string.Join(";", types));
                _filter = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
                _filter->name = (byte*)_name;
                _filter->pattern = (byte*)_pattern;
            }
            _self = GCHandle.Alloc(this);
        }

        public nint Handle => GCHandle.ToIntPtr(_self);

        public SDL_DialogFileFilter* Filters => _filter;

        public int FilterCount => _filter == null ? 0 : 1;

        /// <summary>Called once, on whatever thread SDL answers on.</summary>
        public void Answer(DialogAnswer answer) => _dispatch.Post(() =>
        {
            Release();
            _done(answer);
        });

        private void Release()
        {
            if (_filter != null)
            {
                NativeMemory.Free(_filter);
                Marshal.FreeCoTaskMem(_name);
                Marshal.FreeCoTaskMem(_pattern);
            }
            if (_self.IsAllocated)
            {
                _self.Free();
            }
        }
    }
}
