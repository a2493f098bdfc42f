namespace KitLens.Platform.UI.Events;

/// <summary>Data handed to an event handler. A handler that consumes the event calls <see cref="Use"/>.</summary>
public class BaseEventData
{
    /// <summary>True once a handler consumed the event.</summary>
    public bool Used { get; private set; }

    /// <summary>The object the event was sent to (after bubbling, the one whose handler runs).</summary>
    public Scene.ScreenObject? SelectedObject { get; internal set; }

    /// <summary>Marks the event as consumed.</summary>
    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> so the same data can be sent again.</summary>
    public void Reset() => Used = false;
}
