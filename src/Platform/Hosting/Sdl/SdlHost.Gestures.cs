using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using SDL;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>
/// Pinches: the system's own pinch events where it has them (touchpads), else two fingers on a touch screen
/// read as one. Once the system has sent a pinch of its own, fingers only point, so one gesture never zooms twice.
/// </summary>
public sealed unsafe partial class SdlHost
{
    /// <summary>Fingers closer than this (pixels) give no spread to compare with.</summary>
    private const float MinSpread = 1;

    private readonly Dictionary<SDL_FingerID, Vector2> _touching = new();
    private bool _systemPinches;
    private bool _fingerPinch;
    private float _spread;
    private float _systemScale = 1;

    /// <summary>
    /// Whether the system reports a pinch's scale since its start rather than since its last update. Wayland's
    /// gesture protocol measures from the start, and SDL hands that value on unchanged.
    /// </summary>
    private static bool SystemScaleFromStart => SDL_GetCurrentVideoDriver() == "wayland";

    private void TranslatePinch(SDL_PinchFingerEvent* pinch, SDL_EventType type, InputState input)
    {
        _systemPinches = true;
        if (_fingerPinch)
        {
            EndFingerPinch(input);
        }
        // The system names the centre only where it knows it (in window units, else negative); a touchpad pinches at the pointer.
        Vector2 centre = pinch->focus_x >= 0 && pinch->focus_y >= 0 ? ToPixels(pinch->focus_x, pinch->focus_y) : input.PointerPosition;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_PINCH_BEGIN:
                _systemScale = 1;
                input.Enqueue(new PinchEvent(centre, 1, PinchPhase.Begin));
                break;
            case SDL_EventType.SDL_EVENT_PINCH_UPDATE:
                float scale = pinch->scale;
                if (SystemScaleFromStart)
                {
                    (scale, _systemScale) = (scale / _systemScale, scale);
                }
                if (scale > 0 && float.IsFinite(scale))
                {
                    input.Enqueue(new PinchEvent(centre, scale, PinchPhase.Update));
                }
                break;
            default:
                input.Enqueue(new PinchEvent(centre, 1, PinchPhase.End));
                break;
        }
        Engine.RequestRedraw();
    }

    /// <summary>Follows the first two fingers on the screen; while both are down, their spread and midpoint make a pinch.</summary>
    private void TrackFingers(SDL_FingerID finger, SDL_EventType type, Vector2 position, InputState input)
    {
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN)
        {
            if (_touching.Count < 2)
            {
                _touching[finger] = position;
            }
            if (_touching.Count == 2 && !_fingerPinch && !_systemPinches)
            {
                _fingerPinch = true;
                _spread = Spread();
                input.Enqueue(new PinchEvent(Midpoint(), 1, PinchPhase.Begin));
            }
            return;
        }
        if (!_touching.ContainsKey(finger))
        {
            return;
        }
        if (type != SDL_EventType.SDL_EVENT_FINGER_MOTION)
        {
            if (_fingerPinch)
            {
                EndFingerPinch(input);
            }
            _touching.Remove(finger);
            return;
        }
        _touching[finger] = position;
        if (!_fingerPinch)
        {
            return;
        }
        float spread = Spread();
        float scale = _spread >= MinSpread && spread >= MinSpread ? spread / _spread : 1;
        _spread = spread;
        input.Enqueue(new PinchEvent(Midpoint(), scale, PinchPhase.Update));
    }

    private void EndFingerPinch(InputState input)
    {
        _fingerPinch = false;
        input.Enqueue(new PinchEvent(Midpoint(), 1, PinchPhase.End));
    }

    private float Spread()
    {
        Vector2[] at = _touching.Values.ToArray();
        return at.Length < 2 ? 0 : Vector2.Distance(at[0], at[1]);
    }

    private Vector2 Midpoint()
    {
        Vector2[] at = _touching.Values.ToArray();
        return at.Length < 2 ? at.FirstOrDefault() : Vector2.Lerp(at[0], at[1], 0.5f);
    }
}
