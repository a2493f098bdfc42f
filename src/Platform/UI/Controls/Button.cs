using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>A push button: a left click (or submit while selected) on an interactable button raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Designer] private UiEvent _onClick = new();

    /// <summary>Raised once per click, after the release.</summary>
    public UiEvent OnClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>Clicks the button from code, as a user would (nothing when it is not interactable or not active).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            _onClick.Invoke();
        }
    }
}
