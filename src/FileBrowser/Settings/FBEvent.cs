using KitLens.Platform.Assets;

/// <summary>
/// The event channel on which a file browser hands over the chosen path. Listeners are called from the
/// last registered to the first, so one may unregister itself while being called. Main thread.
/// </summary>
[CreateAssetMenu("New FileBrowser Event", "TARVIK FileBrowser/FileBrowser Event", 52)]
public sealed class FBEvent : SettingsAsset
{
    private readonly List<FBEventListener> listeners = new();

    /// <summary>The listeners registered now, in registration order.</summary>
    public IReadOnlyList<FBEventListener> Listeners => listeners;

    /// <summary>Calls <see cref="FBEventListener.OnEventRaised"/> of every registered listener, last registered first. No listeners: nothing happens.</summary>
    public void Raise(string value)
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (i < listeners.Count)
            {
                listeners[i].OnEventRaised(value);
            }
        }
    }

    /// <summary>Appends <paramref name="listener"/>; registering twice means being called twice.</summary>
    public void RegisterListener(FBEventListener listener) => listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>, if any.</summary>
    public void UnregisterListener(FBEventListener listener) => listeners.Remove(listener);
}
