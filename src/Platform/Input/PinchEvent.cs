using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Input;

/// <summary>Where a pinch gesture stands: two fingers came down, moved, or one of them lifted (or the system cancelled it).</summary>
public enum PinchPhase
{
    Begin,
    Update,
    End,
}

/// <summary>
/// A two-finger pinch on a touch screen or touchpad. <paramref name="Scale"/> is how much the fingers' spread
/// changed since the previous event of the same gesture (above 1 they moved apart; exactly 1 at
/// <see cref="PinchPhase.Begin"/> and <see cref="PinchPhase.End"/>), around <paramref name="Centre"/>, the point
/// between the fingers in window pixels (the pointer's position where the system does not say).
/// </summary>
public sealed record PinchEvent(Vector2 Centre, float Scale, PinchPhase Phase) : InputEvent;
