using KitLens.Platform.Scene;

/// <summary>
/// Passes every path raised on <see cref="fileBrowserEvent"/> to the handlers of <see cref="response"/>.
/// It registers with the channel while enabled, so a disabled listener hears nothing.
/// </summary>
public sealed class FBEventListener : Component
{
    /// <summary>The channel watched.</summary>
    public FBEvent? fileBrowserEvent;

    /// <summary>The handlers to run with each raised path.</summary>
    public ResponseEvent response = new();

    /// <summary>Runs the handlers of <see cref="response"/> with <paramref name="value"/>.</summary>
    public void OnEventRaised(string value) => response.Invoke(value);

    protected override void OnEnable() => fileBrowserEvent?.RegisterListener(this);

    protected override void OnDisable() => fileBrowserEvent?.UnregisterListener(this);
}
