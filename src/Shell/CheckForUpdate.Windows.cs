using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Tasks;

namespace KitLens.Shell;

// Bringing the updater's window to the front, or starting the updater.
public sealed partial class CheckForUpdate
{
    /// <summary>Seconds between two searches for the updater's window while the app still runs.</summary>
    public const float RetrySeconds = 5f;

    private const int ShowDefault = 10;

    /// <summary>The first top-level window titled <paramref name="windowName"/> (and of <paramref name="className"/>, when given); 0 when none.</summary>
    public static nint FindWindow(string? className, string windowName) => Engine.Services.Windows.FindWindow(className, windowName);

    public static nint SetForegroundWindow(nint hWnd) => Engine.Services.Windows.SetForegroundWindow(hWnd);

    public static bool ShowWindow(nint hWnd, int nCmdShow) => Engine.Services.Windows.ShowWindow(hWnd, nCmdShow);

    /// <summary>
    /// Brings the window titled <paramref name="windowName"/> to the front; without one, starts the program at
    /// <paramref name="path"/> (once per component, with no arguments and never through a shell) and looks
    /// for its window again every <see cref="RetrySeconds"/>. False, with a log line, when the program
    /// cannot be started, with the reason in <paramref name="problem"/>.
    /// </summary>
    private bool GetFocusWin(string path, string windowName, out string? problem)
    {
        problem = null;
        nint window = FindWindow(null, windowName);
        if (window != 0)
        {
            SetForegroundWindow(window);
            ShowWindow(window, ShowDefault);
            return true;
        }
        if (_process is null)
        {
            try
            {
                _process = Engine.Services.Processes.Start(path, []);
            }
            catch (InvalidOperationException exception)
            {
                Engine.Log.Info($"Cannot start the updater: {exception.Message}");
                problem = exception.Message;
                return false;
            }
        }
        StartTask(FindWindowOnLost(path, windowName));
        return true;
    }

    private IEnumerator FindWindowOnLost(string path, string windowName)
    {
        yield return new WaitForSeconds(RetrySeconds);
        GetFocusWin(path, windowName, out _);
    }
}
