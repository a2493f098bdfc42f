using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>
/// A picker for tests: requests wait until the test completes them with <see cref="CompletePick"/> or
/// <see cref="CompleteExport"/>, which call back at once (the test stands in for the main thread).
/// </summary>
public sealed class ManualFilePicker : IFilePicker
{
    private Action<string?>? _pendingPick;
    private Action<bool>? _pendingExport;

    /// <summary>The answer every request gives at once.</summary>
    public PermissionAnswer Answer { get; set; } = PermissionAnswer.Granted;

    public bool IsBusy => _pendingPick is not null || _pendingExport is not null;

    /// <summary>Why no dialog could be shown, as a system without one says; set it before completing a request with nothing.</summary>
    public string? Unavailable { get; set; }

    /// <summary>The types of the last pick request.</summary>
    public IReadOnlyList<string> LastPickTypes { get; private set; } = [];

    /// <summary>The file of the last export request.</summary>
    public string? LastExportPath { get; private set; }

    public int PickCount { get; private set; }

    public int ExportCount { get; private set; }

    public string ConvertExtensionToFileType(string extension)
    {
        string type = (extension ?? string.Empty).Trim().TrimStart('*').TrimStart('.');
        return type.Length == 0 ? "*" : type.ToLowerInvariant();
    }

    public PermissionAnswer PickFile(Action<string?> onPicked, params string[] allowedFileTypes)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (IsBusy)
        {
            throw new InvalidOperationException("A request is pending; the caller should have checked IsBusy.");
        }
        PickCount++;
        LastPickTypes = allowedFileTypes ?? [];
        if (Answer == PermissionAnswer.Granted)
        {
            _pendingPick = onPicked;
        }
        return Answer;
    }

    public PermissionAnswer ExportFile(string filePath, Action<bool> onExported)
    {
        ArgumentNullException.ThrowIfNull(onExported);
        if (IsBusy)
        {
            throw new InvalidOperationException("A request is pending; the caller should have checked IsBusy.");
        }
        ExportCount++;
        LastExportPath = filePath;
        if (Answer == PermissionAnswer.Granted)
        {
            _pendingExport = onExported;
        }
        return Answer;
    }

    /// <summary>Ends the pending pick with <paramref name="path"/> (null for a cancel).</summary>
    public void CompletePick(string? path)
    {
        Action<string?> callback = _pendingPick ?? throw new InvalidOperationException("No pick is pending.");
        _pendingPick = null;
        callback(path);
    }

    /// <summary>Ends the pending export.</summary>
    public void CompleteExport(bool exported)
    {
        Action<bool> callback = _pendingExport ?? throw new InvalidOperationException("No export is pending.");
        _pendingExport = null;
        callback(exported);
    }
}
