namespace KitLens.Platform.Services;

/// <summary>Where no window system can be reached: no window is ever found, and nothing can be raised.</summary>
public sealed class NoWindowFunctions : IWindowFunctions
{
    public nint FindWindow(string? className, string windowName) => 0;

    public nint SetForegroundWindow(nint hWnd) => 0;

    public bool ShowWindow(nint hWnd, int nCmdShow) => false;
}
