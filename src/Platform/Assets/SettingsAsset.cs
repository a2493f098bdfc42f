namespace KitLens.Platform.Assets;

/// <summary>
/// Base of the settings assets: shared objects read from a file under the app's settings folder and kept
/// for the whole run. Every screen that refers to an asset by name gets the same instance, so a change
/// made at run time is seen everywhere and lasts until the app ends; the file itself is never rewritten
/// by the running app (only the authoring command writes asset files).
/// Fields are read from the file by name like a component's: public fields, and private fields marked
/// <see cref="Scene.DesignerAttribute"/>.
/// </summary>
public abstract class SettingsAsset
{
    /// <summary>The asset's name: its file name without the extension; empty for an asset made in code.</summary>
    public string Name { get; internal set; } = string.Empty;

    /// <summary>
    /// Puts the asset back to its type's defaults. The authoring command calls it on a new asset before
    /// writing the asset's first file; field initialisers already give the defaults, so the base does nothing.
    /// Main thread (or the authoring command's only thread); never called by the running app.
    /// </summary>
    public virtual void Reset()
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
