namespace KitLens.Platform.Scene;

/// <summary>
/// Marks a private field as set in layout data and copied by <see cref="ScreenObject.Instantiate"/>,
/// the same as a public field, without making it part of the component's public surface.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute
{
}
