namespace KitLens.Platform.UI.Layout;

/// <summary>
/// A component that sets rects in the layout pass: widths first (<see cref="SetLayoutHorizontal"/>,
/// parents before children), then heights (<see cref="SetLayoutVertical"/>). On one object, controllers
/// that size their own rect (<see cref="ILayoutSelfController"/>) run before those that size children.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
