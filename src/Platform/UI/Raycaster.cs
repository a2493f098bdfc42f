using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// Finds the front-most hit target under a screen point: layers front to back, and inside a layer
/// children before their parent and later siblings before earlier ones (the reverse of drawing).
/// Inactive objects, disabled graphics, graphics that are not hit targets, subtrees of groups that
/// let the pointer through, and the parts of children outside a <see cref="RectMask"/> are skipped.
/// </summary>
internal static class Raycaster
{
    public static Graphic? Raycast(Stage stage, Vector2 point)
    {
        List<Canvas> layers = CanvasLayers.Collect(stage);
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            ScreenObject root = layers[i].Object;
            bool blocks = root.Parent is null || CanvasGroup.BlocksRaycastsAt(root.Parent);
            Graphic? hit = Visit(root, point, blocks, isLayerRoot: true);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="point"/> is inside the rect of <paramref name="rect"/>.</summary>
    public static bool Contains(RectTransform rect, Vector2 point) => rect.Rect.Contains(rect.InverseTransformPoint(point));

    private static Graphic? Visit(ScreenObject obj, Vector2 point, bool blocks, bool isLayerRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        bool masked = false;
        foreach (Component c in obj.Components)
        {
            switch (c)
            {
                case CanvasGroup group when group.IsActiveAndEnabled:
                    blocks = (blocks || group.IgnoreParentGroups) && group.BlocksRaycasts;
                    break;
                case RectMask mask when mask.IsActiveAndEnabled:
                    masked = true;
                    break;
                case Canvas canvas when !isLayerRoot && canvas.IsActiveAndEnabled && canvas.OverrideSorting:
                    return null;
            }
        }
        bool inside = Contains(obj.Transform, point);
        if (!masked || inside)
        {
            IReadOnlyList<ScreenObject> children = obj.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                Graphic? hit = Visit(children[i], point, blocks, isLayerRoot: false);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        if (!blocks || !inside)
        {
            return null;
        }
        IReadOnlyList<Component> components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled && graphic.IsRaycastLocationValid(point))
            {
                return graphic;
            }
        }
        return null;
    }
}
