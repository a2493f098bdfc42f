using KitLens.Platform.Scene;

public static partial class Helper
{
    /// <summary>
    /// Empties a widget by moving its children, last to first, under the registry's destroyer container,
    /// keeping their place on screen; the moved objects are freed at the end of the frame. Afterwards the widget has no children.
    /// </summary>
    public static void DestroyChildren(ScreenObject theParent)
    {
        ScreenObject destroyer = Inventory.instance?.destroyer
            ?? throw new InvalidOperationException("The screen has no registry with a destroyer container.");
        for (int i = theParent.Children.Count - 1; i >= 0; i--)
        {
            ScreenObject child = theParent.Children[i];
            child.SetParent(destroyer, keepWorldPosition: true);
            ScreenObject.Destroy(child);
        }
    }
}
