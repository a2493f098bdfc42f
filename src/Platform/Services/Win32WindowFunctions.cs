/*
 * Forwards each call to user32 through nested P/Invoke declarations, turning the foreground call's
 * Boolean into 1 or 0.
 */
using System.Runtime.InteropServices;

namespace KitLens.Platform.Services;

/// <summary>The window functions of "user32.dll", with narrow 8-bit strings. Windows only.</summary>
public sealed class Win32WindowFunctions : IWindowFunctions
{
    public nint FindWindow(string? className, string windowName) => NativeMethods.FindWindowA(className, windowName);

    public nint SetForegroundWindow(nint hWnd) => NativeMethods.SetForegroundWindow(hWnd) ? 1 : 0;

    /// <summary>
    /// The result tells whether the window was visible before the call, not whether the call
    /// succeeded.
    /// </summary>
    public bool ShowWindow(nint hWnd, int nCmdShow) => NativeMethods.ShowWindow(hWnd, nCmdShow);

    private static class NativeMethods
    {
        /// <summary>
        /// With best-fit mapping off, a title character missing from the ANSI code page becomes '?'
        /// instead of a lookalike.
        /// </summary>
        [DllImport("user32.dll", CharSet = CharSet.Ansi, ExactSpelling = true, BestFitMapping = false)]
        public static extern nint FindWindowA(string? lpClassName, string lpWindowName);

        [DllImport("user32.dll", ExactSpelling = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool SetForegroundWindow(nint hWnd);

        [DllImport("user32.dll", ExactSpelling = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool ShowWindow(nint hWnd, int nCmdShow);
    }
}
