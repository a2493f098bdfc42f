namespace KitLens.Platform.UI.Layout;

/// <summary>
/// A component that tells layout groups and fitters how big its object wants to be. A negative value
/// means "no opinion" for that property. Values are read after <see cref="CalculateLayoutInputHorizontal"/>
/// (widths) and <see cref="CalculateLayoutInputVertical"/> (heights), which the layout pass calls on
/// children before parents, widths before heights, so a height may depend on the width just set.
/// Where several components of one object answer, the highest <see cref="LayoutPriority"/> wins and,
/// among equals, the largest value. A graphic that is not an <see cref="ILayoutElement"/> answers its
/// <see cref="Graphic.PreferredWidth"/> and <see cref="Graphic.PreferredHeight"/> with priority 0.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
