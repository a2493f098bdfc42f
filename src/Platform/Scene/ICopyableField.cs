namespace KitLens.Platform.Scene;

/// <summary>
/// A field value that knows how to copy itself when a template is instantiated, remapping any
/// references it holds to objects or components inside the template.
/// </summary>
public interface ICopyableField
{
    /// <param name="remap">Maps an object or component of the template to its copy; other values come back unchanged.</param>
    object CopyForInstance(Func<object?, object?> remap);
}
