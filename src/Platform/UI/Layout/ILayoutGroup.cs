namespace KitLens.Platform.UI.Layout;

/// <summary>A layout controller that sizes and places its object's children; a change of a child re-lays the group.</summary>
public interface ILayoutGroup : ILayoutController
{
}
