using KitLens.Platform.Media;

namespace KitLens.Platform.UI.Controls;

/// <summary>One option of a <see cref="Dropdown"/>: a text and an optional picture.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;

    public Sprite? Image { get; set; }

    public override string ToString() => Text;
}
