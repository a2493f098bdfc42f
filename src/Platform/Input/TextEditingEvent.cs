namespace KitLens.Platform.Input;

/// <summary>
/// Text being composed by an input method and not yet committed: <paramref name="Text"/> is the whole
/// composition (empty when it was cleared); <paramref name="Start"/> and <paramref name="Length"/> mark the
/// part the input method is working on. The committed text arrives later as a <see cref="TextInputEvent"/>.
/// </summary>
public sealed record TextEditingEvent(string Text, int Start, int Length) : InputEvent;
