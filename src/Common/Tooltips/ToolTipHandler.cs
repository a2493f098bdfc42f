using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

/// <summary>
/// Sits on a control that explains itself: pointer enter raises a show request with <see cref="toolTipText"/>
/// through <see cref="ToolTipManager.RaiseOnToolTip"/>, pointer exit a hide request. A control that goes
/// away under the pointer (deactivated or destroyed) takes its tip with it, and an empty text shows no tip.
/// </summary>
public sealed class ToolTipHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The text to show.</summary>
    public string toolTipText = string.Empty;

    private bool _showing;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (string.IsNullOrEmpty(toolTipText))
        {
            return;
        }
        _showing = true;
        ToolTipManager.RaiseOnToolTip([true, toolTipText]);
    }

    public void OnPointerExit(PointerEventData eventData) => Hide();

    protected override void OnDisable() => Hide();

    protected override void OnDestroy() => Hide();

    private void Hide()
    {
        if (!_showing)
        {
            return;
        }
        _showing = false;
        ToolTipManager.RaiseOnToolTip([false]);
    }
}
