namespace TARVIKFileBrowser;

/// <summary>
/// Which item indices have rows: the first index follows the scroll position, and the rows run from it to
/// <c>first + visible</c> (at most the last item), where visible is how many rows a 306-unit view holds, plus one.
/// </summary>
internal readonly record struct RowWindow(int First, int Last)
{
    /// <summary>Height of the list's view in layout units, whatever the layout measures.</summary>
    public const float ViewPortHeight = 306f;

    public static int Visible(float rowHeight) => (int)MathF.Floor(ViewPortHeight / rowHeight) + 1;

    /// <param name="scroll">0 at the top, 1 at the bottom.</param>
    public static int FirstIndex(float scroll, int itemNum, float rowHeight)
        => (int)(scroll * Math.Max(0, itemNum - Visible(rowHeight)));

    public static RowWindow For(int first, int itemNum, float rowHeight)
        => new(first, Math.Min(first + Visible(rowHeight), itemNum - 1));
}
