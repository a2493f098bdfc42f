using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

/// <summary>
/// Sits on a control that explains itself: pointer enter raises a show request with <see cref="toolTipText"/>
/// through <see cref="ToolTipManager.RaiseOnToolTip"/>, pointer exit a hide request.
/// </summary>
public sealed class ToolTipHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The text to show.</summary>
    public string toolTipText = string.Empty;

    public void OnPointerEnter(PointerEventData eventData) => ToolTipManager.RaiseOnToolTip([true, toolTipText]);

    public void OnPointerExit(PointerEventData eventData) => ToolTipManager.RaiseOnToolTip([false]);
}
