namespace TARVIKFileBrowser;

/// <summary>
/// Which item indices have rows (or grid cells): every item that lies at least partly inside the view, for a
/// view of the list's real height scrolled to a given place. Items are laid out <c>columns</c> to a line,
/// one line <c>lineHeight</c> high, from the top.
/// </summary>
internal readonly record struct RowWindow(int First, int Last)
{
    /// <summary>The view height counted on before the list has been measured (a view never laid out is 0 high).</summary>
    public const float UnmeasuredViewHeight = 306f;

    /// <summary>How far the content is scrolled, in layout units from the top, for a scroll value (0 top, 1 bottom).</summary>
    public static float Offset(float scroll, int itemNum, int columns, float lineHeight, float viewHeight)
        => Math.Clamp(scroll, 0f, 1f) * MathF.Max(0f, (Lines(itemNum, columns) * lineHeight) - viewHeight);

    public static int Lines(int itemNum, int columns) => (itemNum + Math.Max(1, columns) - 1) / Math.Max(1, columns);

    /// <summary>The items inside a view <paramref name="viewHeight"/> high whose top edge is <paramref name="offset"/> below the content's top.</summary>
    public static RowWindow For(float offset, float viewHeight, float lineHeight, int columns, int itemNum)
    {
        if (itemNum <= 0 || lineHeight <= 0f)
        {
            return new RowWindow(0, -1);
        }
        columns = Math.Max(1, columns);
        int lastLine = Lines(itemNum, columns) - 1;
        int firstLine = Math.Clamp((int)MathF.Floor(offset / lineHeight), 0, lastLine);
        // A line whose top lies exactly on the view's bottom edge is not in view.
        int bottomLine = Math.Clamp((int)MathF.Ceiling((offset + viewHeight) / lineHeight) - 1, firstLine, lastLine);
        return new RowWindow(firstLine * columns, Math.Min(itemNum - 1, ((bottomLine + 1) * columns) - 1));
    }
}
