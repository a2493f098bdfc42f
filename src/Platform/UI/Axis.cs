/*
 * Names the direction a size applies to, such as a dropdown list's height.
 */
namespace KitLens.Platform.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}
