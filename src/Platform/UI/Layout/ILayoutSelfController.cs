namespace KitLens.Platform.UI.Layout;

/// <summary>A layout controller that sizes its own object's rect (fitters).</summary>
public interface ILayoutSelfController : ILayoutController
{
}
