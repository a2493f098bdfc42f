namespace KitLens.Platform.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word longer than the rect) to stay inside the width.</summary>
    Wrap,

    /// <summary>Lines break only at line breaks and may run past the rect's sides.</summary>
    Overflow,
}
