using System.Globalization;
using System.Text.RegularExpressions;

namespace KitLens.Platform.Services;

/// <summary>
/// The window functions on an X11 desktop through wmctrl (preferred) or xdotool, run as programs with
/// argument lists. The class name is not matched (neither tool matches it the way user32 does).
/// </summary>
public sealed class X11WindowFunctions : IWindowFunctions
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(3);
    private readonly string? _wmctrl;
    private readonly string? _xdotool;

    /// <param name="locate">Finds a program by name (null: on the PATH).</param>
    public X11WindowFunctions(Func<string, string?>? locate = null)
    {
        locate ??= ExternalPrograms.Find;
        _wmctrl = locate("wmctrl");
        _xdotool = _wmctrl is null ? locate("xdotool") : null;
    }

    /// <summary>Whether a tool was found; without one no window is ever found.</summary>
    public bool HasTool => _wmctrl is not null || _xdotool is not null;

    public nint FindWindow(string? className, string windowName)
    {
        ArgumentNullException.ThrowIfNull(windowName);
        if (_wmctrl is not null)
        {
            ProgramOutput? output = ExternalPrograms.Run(_wmctrl, ["-l"], ToolTimeout);
            return output is { ExitCode: 0 } ? FindInWmctrlList(output.StandardOutput, windowName) : 0;
        }
        if (_xdotool is not null)
        {
            ProgramOutput? output = ExternalPrograms.Run(_xdotool, ["search", "--name", $"^{Regex.Escape(windowName)}$"], ToolTimeout);
            if (output is { ExitCode: 0 })
            {
                string? first = output.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                return long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? (nint)id : 0;
            }
        }
        return 0;
    }

    public nint SetForegroundWindow(nint hWnd)
    {
        if (hWnd == 0)
        {
            return 0;
        }
        return RunOnWindow(hWnd, wmctrl: ["-i", "-a", Hex(hWnd)], xdotool: ["windowactivate", Decimal(hWnd)]) ? 1 : 0;
    }

    public bool ShowWindow(nint hWnd, int nCmdShow)
    {
        if (hWnd == 0)
        {
            return false;
        }
        const int Hide = 0;
        const int Minimize = 6;
        return nCmdShow switch
        {
            Hide or Minimize => RunOnWindow(hWnd, wmctrl: ["-i", "-r", Hex(hWnd), "-b", "add,hidden"], xdotool: ["windowminimize", Decimal(hWnd)]),
            _ => RunOnWindow(hWnd, wmctrl: ["-i", "-R", Hex(hWnd)], xdotool: ["windowmap", Decimal(hWnd)]),
        };
    }

    /// <summary>The id of the first line of "wmctrl -l" whose title is exactly <paramref name="windowName"/>.</summary>
    internal static nint FindInWmctrlList(string listing, string windowName)
    {
        foreach (string line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // "0x04400003  0 host Title with spaces": id, desktop, machine, then the title.
            string[] parts = line.TrimEnd('\r').Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            string title = parts.Length == 4 ? parts[3] : string.Empty;
            if (parts.Length >= 3 && title == windowName
                && parts[0].StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && long.TryParse(parts[0].AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long id))
            {
                return (nint)id;
            }
        }
        return 0;
    }

    private bool RunOnWindow(nint hWnd, string[] wmctrl, string[] xdotool)
    {
        if (_wmctrl is not null)
        {
            return ExternalPrograms.Run(_wmctrl, wmctrl, ToolTimeout) is { ExitCode: 0 };
        }
        return _xdotool is not null && ExternalPrograms.Run(_xdotool, xdotool, ToolTimeout) is { ExitCode: 0 };
    }

    private static string Hex(nint handle) => "0x" + ((long)handle).ToString("x8", CultureInfo.InvariantCulture);

    private static string Decimal(nint handle) => ((long)handle).ToString(CultureInfo.InvariantCulture);
}
