using SkiaSharp;

namespace KitLens.Platform.UI;

/// <summary>One broken line of a text, its advance width, and whether the primary font has all its letters.</summary>
internal readonly record struct TextLine(string Text, float Width, bool Covered);

/// <summary>A text broken into lines for one width, with the font's line metrics.</summary>
internal sealed class TextLines
{
    private TextLines(List<TextLine> lines, float width, float lineHeight, float glyphHeight, float baselineOffset)
    {
        Lines = lines;
        Width = MaxWidth(lines);
        LimitWidth = width;
        LineHeight = lineHeight;
        GlyphHeight = glyphHeight;
        BaselineOffset = baselineOffset;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The width limit these lines were broken for.</summary>
    public float LimitWidth { get; }

    /// <summary>Widest line.</summary>
    public float Width { get; }

    public float LineHeight { get; }

    /// <summary>Ascent plus descent: what one line needs to be shown.</summary>
    public float GlyphHeight { get; }

    /// <summary>From the top of a line box to its baseline.</summary>
    public float BaselineOffset { get; }

    /// <summary>Height of all lines.</summary>
    public float Height => Lines.Count * LineHeight;

    public static TextLines Break(string text, SKFont font, float width, float lineSpacing)
    {
        SKFontMetrics metrics = font.Metrics;
        float glyphHeight = metrics.Descent - metrics.Ascent;
        float lineHeight = MathF.Max(glyphHeight, font.Spacing) * lineSpacing;
        float baseline = ((lineHeight - glyphHeight) / 2f) - metrics.Ascent;
        var lines = new List<TextLine>();
        if (text.Length > 0)
        {
            foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
            {
                BreakParagraph(paragraph, font, width, lines);
            }
        }
        return new TextLines(lines, width, lineHeight, glyphHeight, baseline);
    }

    private static void BreakParagraph(string paragraph, SKFont font, float width, List<TextLine> lines)
    {
        float full = GlyphFallback.Measure(font, paragraph);
        if (full <= width || float.IsPositiveInfinity(width) || paragraph.Length == 0)
        {
            lines.Add(new TextLine(paragraph, full, font.Typeface.ContainsGlyphs(paragraph)));
            return;
        }
        int start = 0;
        while (start < paragraph.Length)
        {
            // The longest prefix that fits, then back off to the last space inside it.
            int fit = FitCount(paragraph, start, font, width);
            int end = start + fit;
            if (end < paragraph.Length)
            {
                int space = paragraph.LastIndexOf(' ', end, fit);
                if (paragraph[end] == ' ')
                {
                    space = end;
                }
                if (space > start)
                {
                    end = space;
                }
            }
            string line = paragraph[start..end].TrimEnd();
            lines.Add(new TextLine(line, GlyphFallback.Measure(font, line), font.Typeface.ContainsGlyphs(line)));
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ')
            {
                start++;
            }
        }
    }

    /// <summary>How many characters from <paramref name="start"/> fit in <paramref name="width"/>; at least one.</summary>
    private static int FitCount(string text, int start, SKFont font, float width)
    {
        int low = 1;
        int high = text.Length - start;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (GlyphFallback.Measure(font, text.AsSpan(start, mid)) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }
        // Keep surrogate pairs together.
        if (start + low < text.Length && char.IsLowSurrogate(text[start + low]) && low > 1)
        {
            low--;
        }
        return low;
    }

    private static float MaxWidth(List<TextLine> lines)
    {
        float max = 0;
        foreach (TextLine line in lines)
        {
            max = MathF.Max(max, line.Width);
        }
        return max;
    }
}
