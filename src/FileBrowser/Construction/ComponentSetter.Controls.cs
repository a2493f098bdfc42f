using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;

namespace TARVIKFileBrowser;

// Setters for controls, layout groups and fitters.
public static partial class ComponentSetter
{
    /// <summary>
    /// Scroll directions, movement (elastic or clamped at the edges), viewport, content, the two bars, then the
    /// fixed feel: elasticity 0.1, inertia on, deceleration 0.135, wheel sensitivity 14, bars that hide themselves.
    /// </summary>
    public static void ScrollView(ScrollView target, RectTransform? viewPort, RectTransform? content, bool elastic, Scrollbar? vBar, Scrollbar? hBar, bool horizontal, bool vertical)
    {
        target.Horizontal = horizontal;
        target.Vertical = vertical;
        target.Movement = elastic ? KitLens.Platform.UI.Controls.ScrollView.MovementType.Elastic : KitLens.Platform.UI.Controls.ScrollView.MovementType.Clamped;
        target.Viewport = viewPort;
        target.Content = content;
        target.HorizontalScrollbar = hBar;
        target.VerticalScrollbar = vBar;
        target.Elasticity = 0.1f;
        target.Inertia = true;
        target.DecelerationRate = 0.135f;
        target.ScrollSensitivity = 14f;
        target.HorizontalScrollbarVisibility = KitLens.Platform.UI.Controls.ScrollView.ScrollbarVisibility.AutoHide;
        target.VerticalScrollbarVisibility = KitLens.Platform.UI.Controls.ScrollView.ScrollbarVisibility.AutoHide;
    }

    /// <summary>Padding, spacing, stretching to the free height and width; the group always sizes its children; alignment.</summary>
    public static void VerticalGroup(VerticalLayoutGroup target, Padding padding, float space, bool feW, bool feH, ChildAlignment an)
    {
        target.Padding = padding;
        target.Spacing = space;
        target.ChildForceExpandHeight = feH;
        target.ChildForceExpandWidth = feW;
        target.ChildControlWidth = true;
        target.ChildControlHeight = true;
        target.ChildAlignment = an;
    }

    /// <summary>Horizontal and vertical fit modes.</summary>
    public static void SizeFitter(ContentSizeFitter target, ContentSizeFitter.FitMode h, ContentSizeFitter.FitMode v)
    {
        target.HorizontalFit = h;
        target.VerticalFit = v;
    }

    /// <summary>Handle, and direction: left to right when horizontal, else bottom to top.</summary>
    public static void Scrollbar(Scrollbar target, RectTransform? handle, bool isHori)
    {
        target.HandleRect = handle;
        target.Direction = isHori ? SliderDirection.LeftToRight : SliderDirection.BottomToTop;
    }

    /// <summary>The text element that shows the input, then the input's text.</summary>
    public static void InputField(InputField target, Text? text, string content)
    {
        target.TextComponent = text;
        target.Text = content;
    }

    /// <summary>The template of the opened list, the caption text and the text of each list item.</summary>
    public static void Dropdown(Dropdown target, ScreenObject? temp, Text? label, Text? itemLabel)
    {
        target.Template = temp;
        target.CaptionText = label;
        target.ItemText = itemLabel;
    }

    /// <summary>The check mark shown while on; a colour-tint reaction to the pointer only when <paramref name="hasBG"/>; the one-of-many group.</summary>
    public static void Toggle(Toggle target, Graphic? chackMark, bool hasBG, ToggleGroup? group)
    {
        target.Graphic = chackMark;
        if (!hasBG)
        {
            target.TargetGraphic = null;
        }
        target.Group = group;
    }
}
