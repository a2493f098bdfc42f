using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;

namespace KitLens.Platform.UI.Events;

/// <summary>One step of a pinch for <see cref="IPinchHandler"/>; positions are window pixels, (0, 0) at the bottom-left.</summary>
public sealed class PinchEventData : BaseEventData
{
    /// <summary>The point between the fingers now.</summary>
    public Vector2 Centre { get; internal set; }

    /// <summary>The point between the fingers at the previous step (at the start: the same as <see cref="Centre"/>).</summary>
    public Vector2 PreviousCentre { get; internal set; }

    /// <summary>How much the fingers' spread changed since the previous step: above 1 apart, below 1 together.</summary>
    public float Scale { get; internal set; } = 1;

    public PinchPhase Phase { get; internal set; }
}
