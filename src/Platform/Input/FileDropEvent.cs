using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Input;

/// <summary>
/// Files or folders dropped on the window in one drag, in the order the system gave them, at
/// <paramref name="Position"/> in window pixels.
/// </summary>
public sealed record FileDropEvent(IReadOnlyList<string> Paths, Vector2 Position) : InputEvent;
