using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Input;

/// <summary>One platform input event, queued by the host and dispatched once per frame. Positions are window pixels, (0, 0) at the bottom-left.</summary>
public abstract record InputEvent;

public sealed record PointerMoveEvent(Vector2 Position) : InputEvent;

public sealed record PointerButtonEvent(Vector2 Position, PointerButton Button, bool Down) : InputEvent;

public sealed record WheelEvent(Vector2 Position, Vector2 Delta) : InputEvent;

public sealed record KeyEvent(Key Key, bool Down, KeyModifiers Modifiers) : InputEvent;

public sealed record TextInputEvent(string Text) : InputEvent;
