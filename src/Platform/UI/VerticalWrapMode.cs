namespace KitLens.Platform.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit inside the rect's height are not drawn.</summary>
    Truncate,

    /// <summary>All lines are drawn, running past the rect's top or bottom.</summary>
    Overflow,
}
