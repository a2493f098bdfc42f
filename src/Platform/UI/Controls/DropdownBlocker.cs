using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>The full-screen layer under an open dropdown list: a press outside the list closes it.</summary>
internal sealed class DropdownBlocker : Scene.Component, IPointerDownHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Owner?.Hide();
}
