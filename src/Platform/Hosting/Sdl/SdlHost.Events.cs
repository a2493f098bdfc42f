/*
 * Drains SDL's event queue and turns the events it knows into engine input, a size update, a
 * redraw or a quit request. PumpEvents feeds each event to Translate, which handles the simple
 * ones itself and passes wheel, finger, pinch and drop events to helpers. Positions leave here in
 * pixels with y counted up from the bottom, while SDL counts down from the top. Finger and drop
 * state lives in fields because one touch or drop spans several events, which can fall in
 * different pumps.
 */
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using SDL;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>SDL events to engine input: the conversion happens here, at the border, and nowhere else.</summary>
public sealed unsafe partial class SdlHost
{
    /// <summary>
    /// Items of the drop in progress; emptied when a drop begins and again once its event is
    /// queued.
    /// </summary>
    private readonly List<string> _dropped = new();
    private bool _dropOpen;
    /// <summary>
    /// Names the finger that acts as the left button, and means something only while _fingerDown is
    /// true.
    /// </summary>
    private SDL_FingerID _finger;
    private bool _fingerDown;

    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Translate(&e);
        }
    }

    private void Translate(SDL_Event* e)
    {
        InputState input = Engine.Input;
        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                RequestQuit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED
                or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                SyncSize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_RESTORED
                or SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                Engine.RequestRedraw();
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                Key key = SdlKeyMap.ToKey((uint)e->key.key);
                // Keys the map does not know come back as Key.None and are dropped instead of
                // being queued.
                if (key != Key.None)
                {
                    input.Enqueue(new KeyEvent(key, e->key.down, SdlKeyMap.ToModifiers((ushort)e->key.mod)));
                }
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // The event only points at native text, so it becomes a managed string before it
                // is queued; null turns into an empty string.
                input.Enqueue(new TextInputEvent(PtrToStringUTF8(e->text.text, false) ?? string.Empty));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                input.Enqueue(new TextEditingEvent(PtrToStringUTF8(e->edit.text, false) ?? string.Empty, e->edit.start, e->edit.length));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                input.Enqueue(new PointerMoveEvent(ToPixels(e->motion.x, e->motion.y)));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                input.Enqueue(new PointerButtonEvent(ToPixels(e->button.x, e->button.y), ToButton(e->button.button), e->button.down));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                TranslateWheel(&e->wheel, input);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_UP
                or SDL_EventType.SDL_EVENT_FINGER_MOTION or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                TranslateFinger(&e->tfinger, (SDL_EventType)e->type, input);
                break;
            case SDL_EventType.SDL_EVENT_PINCH_BEGIN or SDL_EventType.SDL_EVENT_PINCH_UPDATE or SDL_EventType.SDL_EVENT_PINCH_END:
                TranslatePinch(&e->pinch, (SDL_EventType)e->type, input);
                break;
            case SDL_EventType.SDL_EVENT_DROP_BEGIN:
                _dropped.Clear();
                _dropOpen = true;
                break;
            case SDL_EventType.SDL_EVENT_DROP_FILE or SDL_EventType.SDL_EVENT_DROP_TEXT:
                TakeDropped(&e->drop, input);
                break;
            case SDL_EventType.SDL_EVENT_DROP_COMPLETE:
                FinishDrop(ToPixels(e->drop.x, e->drop.y), input);
                break;
        }
    }

    private void TranslateWheel(SDL_MouseWheelEvent* wheel, InputState input)
    {
        // Precise deltas (fractions of a notch from touchpads); a flipped wheel reports the other way round.
        float sign = wheel->direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
        input.Enqueue(new WheelEvent(ToPixels(wheel->mouse_x, wheel->mouse_y), new Vector2(wheel->x * sign, wheel->y * sign)));
    }

    /// <summary>
    /// The first finger on the screen drives the pointer; a second one makes a pinch with it (see
    /// <see cref="TrackFingers"/>) and moves the pointer no more than any further finger does.
    /// </summary>
    private void TranslateFinger(SDL_TouchFingerEvent* finger, SDL_EventType type, InputState input)
    {
        input.IsTouchDevice = true;
        // SDL gives touch positions as fractions of the window, from 0 to 1. On a screen 800 high,
        // y 0.25 becomes 800 - 200 = 600.
        var position = new Vector2(finger->x * Engine.ScreenSize.X, Engine.ScreenSize.Y - (finger->y * Engine.ScreenSize.Y));
        // Must come before the checks below: they turn away fingers other than the pointer's, and
        // a pinch needs the second one.
        TrackFingers(finger->fingerID, type, position, input);
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN && !_fingerDown)
        {
            _fingerDown = true;
            _finger = finger->fingerID;
            input.Enqueue(new PointerMoveEvent(position));
            input.Enqueue(new PointerButtonEvent(position, PointerButton.Left, Down: true));
            return;
        }
        if (!_fingerDown || finger->fingerID != _finger)
        {
            return;
        }
        if (type == SDL_EventType.SDL_EVENT_FINGER_MOTION)
        {
            input.Enqueue(new PointerMoveEvent(position));
            return;
        }
        // Up and cancel both end here, so a cancelled touch does not leave the left button held. A
        // finger still on the screen does not take over the pointer; the next finger to come down
        // does.
        _fingerDown = false;
        input.Enqueue(new PointerButtonEvent(position, PointerButton.Left, Down: false));
    }

    private void TakeDropped(SDL_DropEvent* drop, InputState input)
    {
        string? item = PtrToStringUTF8(drop->data, false);
        if (string.IsNullOrEmpty(item))
        {
            return;
        }
        _dropped.Add(item);
        if (!_dropOpen)
        {
            // A drop without a begin (some systems, and events pushed by hand) stands alone.
            FinishDrop(ToPixels(drop->x, drop->y), input);
        }
    }

    private void FinishDrop(Vector2 position, InputState input)
    {
        // Closed even when the drop was empty, so a later item without a begin is still sent on
        // its own.
        _dropOpen = false;
        if (_dropped.Count == 0)
        {
            return;
        }
        // The event gets a copy because the list is cleared right after and reused for the next
        // drop.
        input.Enqueue(new FileDropEvent(_dropped.ToArray(), position));
        _dropped.Clear();
        Engine.RequestRedraw();
    }

    /// <summary>
    /// Scales window units to pixels and flips y: with a scale of 2 and a screen 1600 high, (100,
    /// 50) becomes (200, 1500).
    /// </summary>
    private Vector2 ToPixels(float x, float y) => new(x * _pixelScale, Engine.ScreenSize.Y - (y * _pixelScale));

    private static PointerButton ToButton(byte button) => button switch
    {
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => PointerButton.Left,
    };
}
