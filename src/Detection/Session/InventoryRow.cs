/*
 * Fills one row of the inventory table from an entry: InventoryPanel clears the old rows on each
 * refresh, instantiates new ones and calls Show on them, and any widget left unset is skipped.
 */
using System.Globalization;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>One line of the session inventory: the part's picture over its colour, description, colour word and count.</summary>
public sealed class InventoryRow : Component
{
    public Image? swatch;
    public Image? picture;
    public Text? descriptionText;
    public Text? colourText;
    public Text? countText;

    /// <summary>The entry this line shows.</summary>
    public InventoryEntry? Entry { get; private set; }

    public void Show(InventoryEntry entry)
    {
        Entry = entry;
        if (swatch is not null)
        {
            swatch.Color = PartLook.ColourOf(entry.Part);
        }
        if (picture is not null)
        {
            // With no legend the sprite is null, and the next line then hides the picture's
            // object.
            picture.Sprite = Legend.instance?.PictureOf(entry.Part);
            picture.Object.SetActive(picture.Sprite is not null);
        }
        if (descriptionText is not null)
        {
            descriptionText.Value = entry.Description;
        }
        if (colourText is not null)
        {
            colourText.Value = entry.Colour;
        }
        if (countText is not null)
        {
            // Formatted for the user's locale, unlike the exports, which use the invariant
            // culture.
            countText.Value = entry.Count.ToString(CultureInfo.CurrentCulture);
        }
    }
}
