/*
 * Selects which Inter file FontLibrary loads; the icon face ignores it.
 */
namespace KitLens.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
    SemiBold,
}
