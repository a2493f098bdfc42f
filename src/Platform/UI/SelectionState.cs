namespace KitLens.Platform.UI;

/// <summary>The look state of a <see cref="Selectable"/>, in rising precedence except <see cref="Disabled"/>, which wins over all.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
