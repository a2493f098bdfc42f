using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace KitLens.TestSupport;

/// <summary>
/// Puts events into SDL's own queue, as the system would, for real-window tests: the window host then
/// reads them with everything else it gets. The strings handed to SDL stay alive until disposed.
/// </summary>
public sealed unsafe class SdlEventQueue : IDisposable
{
    private readonly List<nint> _strings = new();

    /// <summary>True when a display is there to open windows on.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void PushText(string text)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.text = Utf8(text);
        Push(&e);
    }

    public void PushComposition(string text, int start, int length)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_EDITING;
        e.edit.text = Utf8(text);
        e.edit.start = start;
        e.edit.length = length;
        Push(&e);
    }

    /// <summary>The mouse moved to (x, y) in window units from the top-left.</summary>
    public static void PushPointerMove(float x, float y)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.x = x;
        e.motion.y = y;
        Push(&e);
    }

    /// <summary>A wheel or touchpad turn by (dx, dy) notches at (x, y) in window units; a flipped one reports the other way round.</summary>
    public static void PushWheel(float x, float y, float dx, float dy, bool flipped = false)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.mouse_x = x;
        e.wheel.mouse_y = y;
        e.wheel.x = dx;
        e.wheel.y = dy;
        e.wheel.direction = flipped ? SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED : SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        Push(&e);
    }

    /// <summary>A finger event at (x, y) as fractions of the window from the top-left.</summary>
    public static void PushFinger(string what, ulong finger, float x, float y)
    {
        SDL_Event e = default;
        e.type = (uint)(what switch
        {
            "down" => SDL_EventType.SDL_EVENT_FINGER_DOWN,
            "up" => SDL_EventType.SDL_EVENT_FINGER_UP,
            _ => SDL_EventType.SDL_EVENT_FINGER_MOTION,
        });
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        Push(&e);
    }

    /// <summary>
    /// The system's own pinch: "begin", "update" (by <paramref name="scale"/>) or "end", around (x, y) in window
    /// units from the top-left, or, as a touchpad that does not say where reports it, around no point (negative).
    /// </summary>
    public static void PushPinch(string what, float scale = 1, float x = -1, float y = -1)
    {
        SDL_Event e = default;
        e.type = (uint)(what switch
        {
            "begin" => SDL_EventType.SDL_EVENT_PINCH_BEGIN,
            "end" => SDL_EventType.SDL_EVENT_PINCH_END,
            _ => SDL_EventType.SDL_EVENT_PINCH_UPDATE,
        });
        e.pinch.scale = scale;
        e.pinch.focus_x = x;
        e.pinch.focus_y = y;
        e.pinch.span_x = -1;
        e.pinch.span_y = -1;
        Push(&e);
    }

    /// <summary>One drag of <paramref name="paths"/> in this order, at (x, y) in window units from the top-left.</summary>
    public void PushDrop(IEnumerable<string> paths, float x = 100, float y = 100)
    {
        PushDropEvent(SDL_EventType.SDL_EVENT_DROP_BEGIN, null, x, y);
        foreach (string path in paths)
        {
            PushDropEvent(SDL_EventType.SDL_EVENT_DROP_FILE, path, x, y);
        }
        PushDropEvent(SDL_EventType.SDL_EVENT_DROP_COMPLETE, null, x, y);
    }

    public void Dispose()
    {
        foreach (nint text in _strings)
        {
            Marshal.FreeCoTaskMem(text);
        }
        _strings.Clear();
    }

    private void PushDropEvent(SDL_EventType type, string? data, float x, float y)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        e.drop.x = x;
        e.drop.y = y;
        e.drop.data = data is null ? null : Utf8(data);
        Push(&e);
    }

    private static void Push(SDL_Event* e)
    {
        if (!SDL_PushEvent(e))
        {
            throw new InvalidOperationException("SDL refused the event: " + SDL_GetError());
        }
    }

    private byte* Utf8(string text)
    {
        nint copy = Marshal.StringToCoTaskMemUTF8(text);
        _strings.Add(copy);
        return (byte*)copy;
    }
}
