using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>Windows for tests: the test opens windows by title; every call is recorded in order.</summary>
public sealed class FakeWindowFunctions : IWindowFunctions
{
    private readonly List<(nint Handle, string? ClassName, string Title)> _windows = new();
    private readonly List<string> _calls = new();
    private nint _nextHandle = 0x100;

    /// <summary>Calls as text, for example "FindWindow(Updater)", "SetForegroundWindow(256)", "ShowWindow(256, 10)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Opens a window and returns its handle.</summary>
    public nint OpenWindow(string title, string? className = null)
    {
        nint handle = _nextHandle++;
        _windows.Add((handle, className, title));
        return handle;
    }

    public void CloseWindow(nint handle) => _windows.RemoveAll(window => window.Handle == handle);

    public nint FindWindow(string? className, string windowName)
    {
        _calls.Add($"FindWindow({windowName})");
        foreach ((nint handle, string? windowClass, string title) in _windows)
        {
            if (title == windowName && (className is null || className == windowClass))
            {
                return handle;
            }
        }
        return 0;
    }

    public nint SetForegroundWindow(nint hWnd)
    {
        _calls.Add($"SetForegroundWindow({hWnd})");
        return _windows.Any(window => window.Handle == hWnd) ? 1 : 0;
    }

    public bool ShowWindow(nint hWnd, int nCmdShow)
    {
        _calls.Add($"ShowWindow({hWnd}, {nCmdShow})");
        return _windows.Any(window => window.Handle == hWnd);
    }
}
