/*
 * Answers layout size queries by scanning an object's components on each call, with nothing cached
 * here. The width and height getters go through GetProperty, which picks one winning answer per
 * property; Read maps the requested property to the matching interface member. The axis overloads
 * only choose between the width and height getters. IgnoresLayout is a separate scan that does not
 * affect the sizes.
 */
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Layout;

/// <summary>
/// Reads the combined layout properties of an object from its enabled <see cref="ILayoutElement"/>
/// components and graphics (see <see cref="ILayoutElement"/> for how several answers combine).
/// Minimum defaults to 0, preferred to the minimum (never less), flexible to 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => GetProperty(rect, Property.MinWidth, 0f);

    /// <summary>
    /// Minimum and preferred are resolved in separate scans and may come from different components,
    /// hence the floor: minimum 120 with preferred 80 gives 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), GetProperty(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetProperty(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetProperty(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), GetProperty(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetProperty(rect, Property.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        axis == Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>True when an enabled <see cref="ILayoutIgnorer"/> on the object takes it out of its parent's layout.</summary>
    public static bool IgnoresLayout(ScreenObject obj)
    {
        foreach (Component c in obj.Components)
        {
            // A disabled or inactive ignorer has no effect, and one active match is enough.
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    private static float GetProperty(RectTransform rect, Property property, float defaultValue)
    {
        float value = defaultValue;
        // Starts at the lowest integer so that a usable answer of any higher priority replaces the
        // default.
        int bestPriority = int.MinValue;
        foreach (Component c in rect.Object.Components)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            float v;
            int priority;
            // Tested before Graphic, so a graphic that is also a layout element answers once, with
            // its own priority.
            if (c is ILayoutElement element)
            {
                priority = element.LayoutPriority;
                v = Read(element, property);
            }
            else if (c is Graphic graphic)
            {
                // A plain graphic's zero minimum counts as an answer at priority 0, so it beats an
                // element with priority -1 and minimum 50. Its -1 for flexible sizes is skipped
                // below.
                priority = 0;
                v = property switch
                {
                    Property.PreferredWidth => graphic.PreferredWidth,
                    Property.PreferredHeight => graphic.PreferredHeight,
                    Property.MinWidth or Property.MinHeight => 0f,
                    _ => -1f,
                };
            }
            else
            {
                continue;
            }
            // Negative and NaN mean no answer. Skipping them before bestPriority changes lets
            // lower priorities through: -1 at priority 2 and 40 at priority 1 give 40.
            if (v < 0f || float.IsNaN(v) || priority < bestPriority)
            {
                continue;
            }
            // A higher priority wins even with a smaller value; equal priorities keep the larger.
            // Component order therefore does not matter.
            if (priority > bestPriority)
            {
                value = v;
                bestPriority = priority;
            }
            else if (v > value)
            {
                value = v;
            }
        }
        return value;
    }

    private static float Read(ILayoutElement element, Property property) => property switch
    {
        Property.MinWidth => element.MinWidth,
        Property.PreferredWidth => element.PreferredWidth,
        Property.FlexibleWidth => element.FlexibleWidth,
        Property.MinHeight => element.MinHeight,
        Property.PreferredHeight => element.PreferredHeight,
        _ => element.FlexibleHeight,
    };
}
