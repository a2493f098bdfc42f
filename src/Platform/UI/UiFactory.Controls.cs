/*
 * Builds ready-to-use controls as small trees of screen objects: the methods create a root with
 * its background, label or handle, add the control component to that root and hand it the parts it
 * drives. Theme tints go in before the target graphic, whose setter then refreshes the look with
 * the themed colours already in place. Starting values come after the parts and ranges they depend
 * on. Nothing is kept between calls; the caller gets the component and may change sizes or colours
 * afterwards. The scroll view reuses the scrollbar built here.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;

namespace KitLens.Platform.UI;

/// <summary>Controls in the shared theme; sizes are the theme's control sizes unless set afterwards.</summary>
public static partial class UiFactory
{
    /// <summary>An accent button with a centred label.</summary>
    public static Button Button(ScreenObject parent, string name, string label, bool accent = true)
    {
        // The fill and the label colour further down both follow the accent flag, so a change to
        // one needs the matching change to the other to keep the label readable.
        Image background = Panel(parent, name, accent ? Theme.Accent : Theme.SurfaceAlt, Theme.SmallCornerRadius);
        background.Transform.SizeDelta = new Vector2(160, Theme.ControlHeight);
        Button button = background.Object.AddComponent<Controls.Button>();
        Theme.Apply(button);
        button.TargetGraphic = background;
        Text text = Label(background.Object, "Label", label, color: accent ? Theme.TextOnAccent : Theme.TextPrimary, alignment: TextAnchor.MiddleCenter);
        Fill(text.Transform);
        return button;
    }

    /// <summary>A check box with a label on its right; in <paramref name="group"/> when given.</summary>
    public static Toggle Toggle(ScreenObject parent, string name, string label, bool isOn = false, ToggleGroup? group = null)
    {
        var obj = new ScreenObject(name, parent);
        obj.Transform.SizeDelta = new Vector2(200, Theme.ControlHeight);
        Image box = Panel(obj, "Background", Theme.Surface, 5f, border: true);
        // Both anchors and the pivot sit at the middle of the left edge, so the box stays 22 by 22
        // and vertically centred whatever size the row is given later.
        box.Transform.AnchorMin = new Vector2(0f, 0.5f);
        box.Transform.AnchorMax = new Vector2(0f, 0.5f);
        box.Transform.Pivot = new Vector2(0f, 0.5f);
        box.Transform.SizeDelta = new Vector2(22, 22);
        Image mark = Panel(box.Object, "Checkmark", Theme.Accent, 4f);
        Fill(mark.Transform, 4f);
        Text text = Label(obj, "Label", label);
        // The root gets no graphic here, so the label has to take pointer hits for a press on the
        // words to reach the toggle.
        text.RaycastTarget = true;
        text.Transform.AnchorMin = Vector2.Zero;
        text.Transform.AnchorMax = Vector2.One;
        // The label starts at 32: the 22 wide box plus a gap of 10.
        text.Transform.OffsetMin = new Vector2(32, 0);
        text.Transform.OffsetMax = Vector2.Zero;
        Toggle toggle = obj.AddComponent<Controls.Toggle>();
        Theme.Apply(toggle);
        // With no graphic on the root, the fallback in Selectable finds nothing to tint, so the
        // box has to be named here. The mark is assigned separately because it shows on or off,
        // not the hover and press state.
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider with an accent fill and a round handle.</summary>
    public static Slider Slider(ScreenObject parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var obj = new ScreenObject(name, parent);
        obj.Transform.SizeDelta = new Vector2(240, 24);
        Image track = Panel(obj, "Background", Theme.SurfaceSunken, 3f);
        track.Transform.AnchorMin = new Vector2(0f, 0.5f);
        track.Transform.AnchorMax = new Vector2(1f, 0.5f);
        track.Transform.SizeDelta = new Vector2(0, 6);
        RectTransform fillArea = Empty(obj, "Fill Area");
        Fill(fillArea);
        // Insets of 9 above and below leave 24 - 9 - 9 = 6 units, the height of the track, so the
        // fill covers it exactly. Change the slider's height, the track's height and these insets
        // together.
        fillArea.OffsetMin = new Vector2(0, 9);
        fillArea.OffsetMax = new Vector2(0, -9);
        Image fill = Panel(fillArea.Object, "Fill", Theme.Accent, 3f);
        fill.Transform.SizeDelta = Vector2.Zero;
        // The fill lies over the track and must not catch the pointer hits meant for it.
        fill.RaycastTarget = false;
        RectTransform handleArea = Empty(obj, "Handle Slide Area");
        Fill(handleArea);
        // The inset of 10 is half of the handle's width of 20, so a handle centred on either end
        // of this area still lies within the slider.
        handleArea.OffsetMin = new Vector2(10, 0);
        handleArea.OffsetMax = new Vector2(-10, 0);
        Image handle = Panel(handleArea.Object, "Handle", Theme.Surface, 10f, border: true);
        handle.Transform.SizeDelta = new Vector2(20, 0);
        Slider slider = obj.AddComponent<Controls.Slider>();
        Theme.Apply(slider);
        slider.TargetGraphic = handle;
        slider.FillRect = fill.Transform;
        slider.HandleRect = handle.Transform;
        // The range goes in before the value, so the value is applied against the caller's limits
        // and not those the control starts with.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A thin scrollbar; vertical runs bottom to top (value 1 at the top).</summary>
    public static Scrollbar Scrollbar(ScreenObject parent, string name, bool vertical)
    {
        Image track = Panel(parent, name, Theme.SurfaceAlt, 4f);
        track.Transform.SizeDelta = vertical ? new Vector2(10, 200) : new Vector2(200, 10);
        RectTransform area = Empty(track.Object, "Sliding Area");
        Fill(area);
        Image handle = Panel(area.Object, "Handle", Theme.Border, 4f);
        // A zero size delta adds nothing to the span between the anchors, so the handle's size
        // comes from its anchors alone.
        handle.Transform.SizeDelta = Vector2.Zero;
        Scrollbar bar = track.Object.AddComponent<Controls.Scrollbar>();
        Theme.Apply(bar);
        // The component shares its object with the track image, which Selectable picks as its
        // target when none is set. Naming the handle moves the tint to the part the user drags.
        bar.TargetGraphic = handle;
        bar.HandleRect = handle.Transform;
        bar.Direction = vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight;
        return bar;
    }

    /// <summary>
    /// A scroll view: a masked viewport with a content rect anchored at its top (a vertical layout group and a
    /// fitter to the preferred height when <paramref name="verticalList"/>), and a vertical scrollbar that hides
    /// while the content fits. Add rows under <see cref="ScrollView.Content"/>.
    /// </summary>
    public static ScrollView ScrollView(ScreenObject parent, string name, bool verticalList = true)
    {
        Image root = Panel(parent, name, Theme.Surface, Theme.CornerRadius, border: true);
        root.Transform.SizeDelta = new Vector2(300, 240);
        RectMask viewport = MaskedPanel(root.Object, "Viewport", Theme.Surface, Theme.CornerRadius);
        Fill(viewport.Transform);
        // The bar is 10 wide and sits 2 from the right edge, so it takes up 2 to 12; stopping the
        // viewport at 14 leaves a gap of 2 beside it.
        viewport.Transform.OffsetMax = new Vector2(-14, 0);
        RectTransform content = Empty(viewport.Object, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // The top pivot keeps the upper edge in place when the height changes, so the content
        // grows downwards.
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        if (verticalList)
        {
            VerticalLayoutGroup group = content.Object.AddComponent<VerticalLayoutGroup>();
            group.ChildForceExpandHeight = false;
            group.Padding = new Padding(8, 8, 8, 8);
            group.Spacing = 4;
            // The fitter gives the content its height. Five rows of 44 need 220, plus 16 padding
            // and 16 spacing, so 252, which is more than the default 240 and scrolls. Without the
            // list layout the content keeps zero height until the caller sizes it.
            content.Object.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        // The bar is a child of the root, not of the viewport, so the mask does not clip it. The
        // anchors below replace its default length of 200 with the root's height less 8.
        Scrollbar bar = Scrollbar(root.Object, "Scrollbar Vertical", vertical: true);
        bar.Transform.AnchorMin = new Vector2(1, 0);
        bar.Transform.AnchorMax = new Vector2(1, 1);
        bar.Transform.Pivot = new Vector2(1, 0.5f);
        bar.Transform.SizeDelta = new Vector2(10, -8);
        bar.Transform.AnchoredPosition = new Vector2(-2, 0);
        ScrollView view = root.Object.AddComponent<Controls.ScrollView>();
        view.Viewport = viewport.Transform;
        view.Content = content;
        // List content is stretched to the viewport's width, so there is nothing to scroll
        // sideways; free content may move both ways.
        view.Horizontal = !verticalList;
        view.Vertical = true;
        view.VerticalScrollbar = bar;
        return view;
    }

    /// <summary>A dropdown with a caption, an arrow icon and a list template of <paramref name="options"/> rows.</summary>
    public static Dropdown Dropdown(ScreenObject parent, string name, IEnumerable<string>? options = null)
    {
        Image background = Panel(parent, name, Theme.Surface, Theme.SmallCornerRadius, border: true);
        background.Transform.SizeDelta = new Vector2(220, Theme.ControlHeight);
        Text caption = Label(background.Object, "Label", string.Empty);
        Fill(caption.Transform);
        caption.Transform.OffsetMin = new Vector2(12, 0);
        // The caption ends 36 before the right edge, which keeps long text clear of the arrow
        // placed 20 from that edge.
        caption.Transform.OffsetMax = new Vector2(-36, 0);
        Text arrow = IconLabel(background.Object, "Arrow", Icons.ExpandMore);
        arrow.Transform.AnchorMin = new Vector2(1, 0.5f);
        arrow.Transform.AnchorMax = new Vector2(1, 0.5f);
        arrow.Transform.AnchoredPosition = new Vector2(-20, 0);

        Image template = Panel(background.Object, "Template", Theme.Surface, Theme.SmallCornerRadius, border: true);
        template.Transform.AnchorMin = new Vector2(0, 0);
        template.Transform.AnchorMax = new Vector2(1, 0);
        // With anchors on the control's bottom edge and the pivot at its own top, the list hangs
        // below the control at the same width, 4 units lower.
        template.Transform.Pivot = new Vector2(0.5f, 1);
        template.Transform.SizeDelta = new Vector2(0, 200);
        template.Transform.AnchoredPosition = new Vector2(0, -4);
        RectTransform content = Empty(template.Object, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 200);
        Image item = Panel(content.Object, "Item", Theme.Surface, 0f);
        item.Transform.AnchorMin = new Vector2(0, 1);
        item.Transform.AnchorMax = new Vector2(1, 1);
        item.Transform.SizeDelta = new Vector2(0, 36);
        Image itemMark = Panel(item.Object, "Item Background", Theme.AccentSoft, 0f);
        Fill(itemMark.Transform);
        itemMark.RaycastTarget = false;
        Text itemLabel = Label(item.Object, "Item Label", string.Empty);
        Fill(itemLabel.Transform);
        // The same inset of 12 as the caption, so the option texts line up with it.
        itemLabel.Transform.OffsetMin = new Vector2(12, 0);
        Toggle itemToggle = item.Object.AddComponent<Controls.Toggle>();
        Theme.Apply(itemToggle);
        itemToggle.TargetGraphic = item;
        // The soft accent background serves as the toggle's mark, so the chosen row is shown by
        // its colour instead of a tick.
        itemToggle.Graphic = itemMark;
        // The template is only a pattern for the list, so it is switched off once its row is
        // complete and does not show under the closed control.
        template.Object.SetActive(false);

        Dropdown dropdown = background.Object.AddComponent<Controls.Dropdown>();
        Theme.Apply(dropdown);
        dropdown.TargetGraphic = background;
        dropdown.Template = template.Object;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemLabel;
        // Options are added after the template and the texts are assigned; null adds none, and the
        // caller can do so later.
        if (options is not null)
        {
            dropdown.AddOptions(options);
        }
        return dropdown;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(ScreenObject parent, string name, string placeholder = "", string text = "")
    {
        Image background = Panel(parent, name, Theme.Surface, Theme.SmallCornerRadius, border: true);
        background.Transform.SizeDelta = new Vector2(260, Theme.ControlHeight);
        RectTransform area = Empty(background.Object, "Text Area");
        Fill(area);
        area.OffsetMin = new Vector2(12, 4);
        area.OffsetMax = new Vector2(-12, -4);
        Text hint = Label(area.Object, "Placeholder", placeholder, color: Theme.TextDisabled);
        Fill(hint.Transform);
        hint.FontStyle = FontStyle.Italic;
        Text value = Label(area.Object, "Text", string.Empty);
        Fill(value.Transform);
        // Overflow removes the width limit in Text, so a long entry stays on one line instead of
        // breaking at spaces.
        value.HorizontalOverflow = HorizontalWrapMode.Overflow;
        InputField field = background.Object.AddComponent<Controls.InputField>();
        Theme.Apply(field);
        field.TargetGraphic = background;
        field.TextComponent = value;
        field.Placeholder = hint;
        // The starting text goes through the field, not straight into the label, and only after
        // both labels are assigned, so the field's own text and what it shows agree.
        field.SetTextWithoutNotify(text);
        return field;
    }
}
