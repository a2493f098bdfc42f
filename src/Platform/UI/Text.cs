using KitLens.Platform.Mathematics;
using KitLens.Platform.Rendering;
using KitLens.Platform.Scene;
using SkiaSharp;

namespace KitLens.Platform.UI;

/// <summary>
/// A text label drawn with a bundled font. Lines break at "\n"; with <see cref="HorizontalWrapMode.Wrap"/>
/// they also break at spaces to fit the rect's width (a word longer than the width breaks inside).
/// With <see cref="VerticalWrapMode.Truncate"/>, lines that do not fit the height are left out.
/// The block of lines is placed in the rect by <see cref="Alignment"/>. Sizes are in the canvas's
/// reference units. Preferred sizes (for layout) measure the text without a width limit, and the
/// wrapped height at the current width.
/// </summary>
public sealed class Text : Graphic
{
    [Designer] private string _text = string.Empty;
    [Designer] private float _fontSize = 14f;
    [Designer] private FontFace _font = FontFace.Inter;
    [Designer] private FontStyle _fontStyle = FontStyle.Normal;
    [Designer] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Designer] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Designer] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [Designer] private float _lineSpacing = 1f;

    private TextLines? _unlimited;
    private TextLines? _wrapped;
    private SKFont? _drawFont;

    public Text()
    {
        Color = new Color(0.1f, 0.1f, 0.12f, 1f);
    }

    /// <summary>The string shown; null is taken as empty.</summary>
    public string Value
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>Font size in reference units (at least 1).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1f, value));
    }

    public FontFace Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, Math.Max(0.1f, value));
    }

    /// <summary>Width of the widest line without a width limit.</summary>
    public override float PreferredWidth => Layout(float.PositiveInfinity).Width;

    /// <summary>Height of all lines when wrapped at the current rect width (or unwrapped with overflow).</summary>
    public override float PreferredHeight => Layout(WrapWidth()).Height;

    /// <summary>The height of one line in reference units.</summary>
    public float LineHeight => Layout(float.PositiveInfinity).LineHeight;

    /// <summary>The lines as they are drawn at the current rect size (after wrapping and truncation).</summary>
    public IReadOnlyList<string> VisibleLines()
    {
        TextLines lines = Layout(WrapWidth());
        int count = VisibleCount(lines, Transform.Rect.Height);
        var result = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            result.Add(lines.Lines[i].Text);
        }
        return result;
    }

    /// <summary>Width of <paramref name="text"/> in this label's font and size, in reference units.</summary>
    public float MeasureWidth(string text)
    {
        using SKFont font = CreateFont();
        return GlyphFallback.Measure(font, text);
    }

    protected internal override void OnDraw(DrawContext context)
    {
        if (_text.Length == 0)
        {
            return;
        }
        TextLines lines = Layout(WrapWidth());
        int count = VisibleCount(lines, context.Height);
        if (count == 0)
        {
            return;
        }
        SKFont font = DrawFont();
        SKPaint paint = context.Paint(context.Resolve(DrawColor), antialias: true);
        float blockHeight = count * lines.LineHeight;
        int row = (int)_alignment / 3;
        int column = (int)_alignment % 3;
        float top = row switch
        {
            0 => 0f,
            1 => (context.Height - blockHeight) / 2f,
            _ => context.Height - blockHeight,
        };
        float left = column switch
        {
            0 => 0f,
            1 => (context.Width - lines.Width) / 2f,
            _ => context.Width - lines.Width,
        };
        if (context.Canvas.QuickReject(new SKRect(left - 2f, top - 2f, left + lines.Width + 2f, top + blockHeight + 2f)))
        {
            // Outside the clip (a row scrolled out of its viewport).
            return;
        }
        float baseline = top + lines.BaselineOffset;
        for (int i = 0; i < count; i++)
        {
            TextLine line = lines.Lines[i];
            float x = column switch
            {
                0 => 0f,
                1 => (context.Width - line.Width) / 2f,
                _ => context.Width - line.Width,
            };
            if (line.Covered)
            {
                context.Canvas.DrawText(line.Text, x, baseline + (i * lines.LineHeight), SKTextAlign.Left, font, paint);
            }
            else
            {
                GlyphFallback.Draw(context.Canvas, line.Text, x, baseline + (i * lines.LineHeight), font, paint);
            }
        }
    }

    internal SKFont CreateFont() => new(FontLibrary.Get(_font, _fontStyle), _fontSize)
    {
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
    };

    /// <summary>The font used for drawing, kept until a font setting changes.</summary>
    private SKFont DrawFont() => _drawFont ??= CreateFont();

    protected internal override void OnDestroy()
    {
        _drawFont?.Dispose();
        _drawFont = null;
    }

    private int VisibleCount(TextLines lines, float height)
    {
        if (_verticalOverflow == VerticalWrapMode.Overflow)
        {
            return lines.Lines.Count;
        }
        int count = 0;
        while (count < lines.Lines.Count && (count * lines.LineHeight) + lines.GlyphHeight <= height + 0.5f)
        {
            count++;
        }
        return count;
    }

    private float WrapWidth() => _horizontalOverflow == HorizontalWrapMode.Wrap && IsCreated ? Transform.Rect.Width : float.PositiveInfinity;

    private TextLines Layout(float width)
    {
        if (float.IsPositiveInfinity(width))
        {
            return _unlimited ??= Break(width);
        }
        if (_wrapped is null || _wrapped.LimitWidth != width)
        {
            _wrapped = Break(width);
        }
        return _wrapped;
    }

    private TextLines Break(float width)
    {
        using SKFont font = CreateFont();
        return TextLines.Break(_text, font, width, _lineSpacing);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        _unlimited = null;
        _wrapped = null;
        _drawFont?.Dispose();
        _drawFont = null;
        SetDirty();
        if (IsCreated && !IsDestroyed)
        {
            Transform.MarkLayoutDirty();
        }
    }
}
