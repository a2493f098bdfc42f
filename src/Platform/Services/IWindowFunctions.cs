namespace KitLens.Platform.Services;

/// <summary>
/// Finding and raising other programs' top-level windows, shaped like the Windows functions of
/// "user32.dll". Where no window system can be reached, no window is ever found. Main thread; calls block
/// briefly.
/// </summary>
public interface IWindowFunctions
{
    /// <summary>The handle of the first top-level window with the exact title <paramref name="windowName"/> (and class, when given), 0 when none.</summary>
    public nint FindWindow(string? className, string windowName);

    /// <summary>Brings the window to the front; non-zero on success.</summary>
    public nint SetForegroundWindow(nint hWnd);

    /// <summary>Shows (or with 0 hides) the window; true on success. 10 is the show-default command.</summary>
    public bool ShowWindow(nint hWnd, int nCmdShow);
}
