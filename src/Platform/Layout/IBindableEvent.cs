namespace KitLens.Platform.Layout;

/// <summary>
/// An event field that layout data can bind handlers to. The loader adds one persistent binding per
/// handler written in the file, in file order, before the component's <c>OnCreate</c>. Persistent
/// bindings run before run-time listeners and are not removed by "remove all listeners"; an event
/// that is copied by <see cref="Scene.ScreenObject.Instantiate"/> copies them through
/// <see cref="PersistentBinding.Remap"/>.
/// </summary>
public interface IBindableEvent
{
    /// <summary>The type of the argument the event passes to its handlers; null for an event without one.</summary>
    Type? ArgumentType { get; }

    void AddPersistentBinding(PersistentBinding binding);
}
