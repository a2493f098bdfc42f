using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Tasks;

namespace TARVIKFileBrowser;

/// <summary>
/// The red flash of an input that holds a wrong value: the background turns (0.9, 0.3, 0.3, 1) and, every
/// 0.04 s, moves a tenth of the way back to white; once its blue part is above 0.99 it is white again and
/// the timer ends (the 42nd step, 1.68 s after the start).
/// </summary>
internal sealed class InputFlash
{
    public const float Interval = 0.04f;

    public static readonly Color Red = new(0.9f, 0.3f, 0.3f, 1f);

    private readonly Func<Color?> _read;
    private readonly Action<Color> _write;
    private TimerHandle? _timer;

    /// <param name="read">The background's colour, or null when the input has no background.</param>
    /// <param name="write">Sets the background's colour.</param>
    public InputFlash(Func<Color?> read, Action<Color> write)
    {
        _read = read;
        _write = write;
    }

    public bool IsRunning => _timer is { IsPending: true };

    /// <summary>Turns the background red and (re)starts the fading timer.</summary>
    public void Start()
    {
        _write(Red);
        _timer?.Cancel();
        _timer = Engine.Timers.Repeat(Step, Interval, Interval);
    }

    /// <summary>Cancels a running flash and makes the background white.</summary>
    public void Stop()
    {
        _timer?.Cancel();
        _timer = null;
        _write(Color.White);
    }

    /// <summary>One fading step; cancels the timer and turns white once the blue part is above 0.99.</summary>
    public void Step()
    {
        Color? current = _read();
        if (current is not Color c || c.B > 0.99f)
        {
            _timer?.Cancel();
            _timer = null;
            _write(Color.White);
            return;
        }
        _write(new Color(Toward(c.R), Toward(c.G), Toward(c.B), Toward(c.A)));
    }

    private static float Toward(float value) => value + ((1f - value) * 0.1f);
}
