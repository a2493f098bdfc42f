/*
 * Compares drawing a results screen through the UI engine with drawing the same content by direct
 * SkiaSharp calls. Setup builds both sides from the same boxes, labels and photo: a scene tree
 * inside the test host, and fonts, images and a target bitmap for the raw loops. EngineFrame moves
 * the list and lets the host draw, while the two raw benchmarks differ only in how they draw the
 * photo and share DrawRawOverlay for the rest. All of them advance the same frame counter, which
 * sets the scroll offset. Positions and sizes in the raw loop repeat those given to the scene in
 * Setup, so a change to one side has to be made on the other.
 */
using BenchmarkDotNet.Attributes;
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using SkiaSharp;
using KitLens.Platform.Testing;

namespace KitLens.Bench.UI;

/// <summary>
/// One frame of a results screen at 1280 x 800: a 4000 x 3000 photo with 300 labelled boxes and a
/// masked list of 300 rows (icon and text), scrolled a little each frame so layout and every world
/// transform are recomputed. Against a raw SkiaSharp loop that draws the same visible boxes, texts and rows.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private const int Boxes = 300;
    private const int Rows = 300;
    private const float RowHeight = 32f;
    /// <summary>
    /// 840 x 630 has the 4:3 shape of the 4000 x 3000 photo, so scaling does not distort it.
    /// </summary>
    private static readonly SKRect PhotoArea = SKRect.Create(16, 16, 840, 630);
    private static readonly SKRect ListArea = SKRect.Create(872, 16, 392, 768);

    private TestHost _host = null!;
    private RectTransform _content = null!;
    private Texture2D _photo = null!;
    private SKBitmap _rawTarget = null!;
    /// <summary>
    /// Relative to the top left corner of the photo area, not to the screen.
    /// </summary>
    private SKRect[] _boxRects = null!;
    private string[] _labels = null!;
    private SKFont _labelFont = null!;
    private SKFont _rowFont = null!;
    private SKFont _iconFont = null!;
    private SKImage _rawPhoto = null!;
    private SKImage _rawPhotoScaled = null!;
    /// <summary>
    /// Advanced once per drawn frame by whichever benchmark is running; only its value modulo 64
    /// matters.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(1280, 800);
        _photo = BenchPhotos.Make(4000, 3000);
        // The fixed seed gives the same boxes in every run, so results can be compared.
        var random = new Random(7);
        _boxRects = new SKRect[Boxes];
        _labels = new string[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            float w = 30 + (random.NextSingle() * 80);
            float h = 20 + (random.NextSingle() * 60);
            // Subtracting the box size from the range keeps each box within the photo area; widths
            // run from 30 to 110 and heights from 20 to 80.
            _boxRects[i] = SKRect.Create(random.NextSingle() * (PhotoArea.Width - w), random.NextSingle() * (PhotoArea.Height - h), w, h);
            // Two lines of text: i = 5 gives "brick_2x4" above "55.5%".
            _labels[i] = $"brick_{1 + (i % 4)}x{2 + (i % 3)}\n{50 + (i % 50)}.{i % 10}%";
        }

        Canvas canvas = UiFactory.Canvas("Canvas");
        RawImage photo = UiFactory.RawImage(canvas.Object, "Photo", _photo);
        UiFactory.PlaceTopLeft(photo.Transform, PhotoArea.Left, PhotoArea.Top, PhotoArea.Width, PhotoArea.Height);
        for (int i = 0; i < Boxes; i++)
        {
            SKRect r = _boxRects[i];
            // A child of the photo, so the photo-relative rectangle can be used as it is.
            Image box = UiFactory.Frame(photo.Object, "Box" + i, Theme.Accent, 2f);
            UiFactory.PlaceTopLeft(box.Transform, r.Left, r.Top, r.Width, r.Height);
            Text label = UiFactory.Label(box.Object, "Label", _labels[i], 11, Color.White, TextAnchor.UpperLeft, FontStyle.Bold);
            // Lets text run past its rectangle, as the raw loop does, which draws labels without
            // clipping.
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            UiFactory.PlaceTopLeft(label.Transform, 3, 2, r.Width, 30);
        }
        RectMask list = UiFactory.MaskedPanel(canvas.Object, "List", Theme.Surface, 0);
        UiFactory.PlaceTopLeft(list.Transform, ListArea.Left, ListArea.Top, ListArea.Width, ListArea.Height);
        _content = UiFactory.Empty(list.Object, "Content");
        // 300 rows of 32 make the content 9600 high against a list 768 high, so most rows lie
        // outside the mask.
        UiFactory.PlaceTopLeft(_content, 0, 0, ListArea.Width, Rows * RowHeight);
        for (int i = 0; i < Rows; i++)
        {
            Image row = UiFactory.Panel(_content.Object, "Row" + i, i % 2 == 0 ? Theme.Surface : Theme.SurfaceAlt, 0);
            UiFactory.PlaceTopLeft(row.Transform, 0, i * RowHeight, ListArea.Width, RowHeight);
            Text icon = UiFactory.IconLabel(row.Object, "Icon", Icons.Image, 20);
            UiFactory.PlaceTopLeft(icon.Transform, 8, 6, 20, 20);
            Text name = UiFactory.Label(row.Object, "Name", $"Part {i}: brick 2x4 red", 14);
            // The 44 is the 36 on the left plus 8 left free on the right.
            UiFactory.PlaceTopLeft(name.Transform, 36, 0, ListArea.Width - 44, RowHeight);
        }
        _host.Step(2);

        // Reused by both raw benchmarks and returned by them, so a caller must not dispose it.
        _rawTarget = new SKBitmap(new SKImageInfo(1280, 800, SKColorType.Bgra8888, SKAlphaType.Premul));
        _labelFont = new SKFont(Typeface(FontFace.Inter, FontStyle.Bold), 11) { Subpixel = true, Edging = SKFontEdging.Antialias };
        _rowFont = new SKFont(Typeface(FontFace.Inter, FontStyle.Normal), 14) { Subpixel = true, Edging = SKFontEdging.Antialias };
        _iconFont = new SKFont(Typeface(FontFace.Icons, FontStyle.Normal), 20) { Subpixel = true, Edging = SKFontEdging.Antialias };
        _rawPhoto = BenchPhotos.RawImageOf(_photo);
        // Scaled here, outside the measured time, so RawSkiaPrescaledPhoto pays only for copying
        // the result.
        using (var scaled = new SKBitmap(new SKImageInfo((int)PhotoArea.Width, (int)PhotoArea.Height, SKColorType.Bgra8888, SKAlphaType.Premul)))
        {
            using (var scaledCanvas = new SKCanvas(scaled))
            {
                scaledCanvas.DrawImage(_rawPhoto, SKRect.Create(0, 0, _rawPhoto.Width, _rawPhoto.Height), SKRect.Create(0, 0, scaled.Width, scaled.Height), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
            // FromBitmap copies the pixels of a bitmap not marked immutable, so the image outlives
            // the scaled bitmap.
            _rawPhotoScaled = SKImage.FromBitmap(scaled);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _photo.Dispose();
        _rawTarget.Dispose();
        _labelFont.Dispose();
        _rowFont.Dispose();
        _iconFont.Dispose();
        _rawPhoto.Dispose();
        _rawPhotoScaled.Dispose();
    }

    /// <summary>Layout pass and drawing of the whole screen after the list moved.</summary>
    [Benchmark]
    public SKBitmap EngineFrame()
    {
        // The offset climbs in steps of 3 from 0 to 189 and then starts again, so consecutive
        // frames never share a position.
        _content.AnchoredPosition = new Vector2(0, (_frame++ % 64) * 3f);
        return _host.DrawNow();
    }

    /// <summary>The same visible picture drawn straight with SkiaSharp, the photo scaled from its full pixels.</summary>
    [Benchmark(Baseline = true)]
    public SKBitmap RawSkia()
    {
        using var canvas = new SKCanvas(_rawTarget);
        canvas.Clear(new SKColor(0xF4, 0xF5, 0xF7));
        SKImage image = _rawPhoto;
        // Shrinks the photo from 4000 to 840 pixels across in every call, which is the cost the
        // prescaled variant leaves out.
        canvas.DrawImage(image, SKRect.Create(0, 0, image.Width, image.Height), PhotoArea, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Nearest));
        DrawRawOverlay(canvas);
        return _rawTarget;
    }

    /// <summary>The raw loop with the photo scaled once beforehand to the panel's pixels, as the engine does.</summary>
    [Benchmark]
    public SKBitmap RawSkiaPrescaledPhoto()
    {
        using var canvas = new SKCanvas(_rawTarget);
        canvas.Clear(new SKColor(0xF4, 0xF5, 0xF7));
        canvas.DrawImage(_rawPhotoScaled, PhotoArea.Left, PhotoArea.Top);
        DrawRawOverlay(canvas);
        return _rawTarget;
    }

    /// <summary>
    /// Draws boxes, labels and list over a photo that is already on the canvas, and moves the
    /// scroll on by one step per call.
    /// </summary>
    private void DrawRawOverlay(SKCanvas canvas)
    {
        float scroll = (_frame++ % 64) * 3f;

        using var stroke = new SKPaint { Color = Sk(Theme.Accent), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        float labelLine = _labelFont.Spacing;
        for (int i = 0; i < Boxes; i++)
        {
            SKRect r = _boxRects[i];
            // SKRect is a struct, so this shifts the local copy and leaves the stored rectangle
            // alone.
            r.Offset(PhotoArea.Left, PhotoArea.Top);
            // A stroke of width 2 is centred on its path; moving the path in by 1 keeps the frame
            // inside the box.
            canvas.DrawRect(SKRect.Inflate(r, -1, -1), stroke);
            string[] lines = _labels[i].Split('\n');
            for (int l = 0; l < lines.Length; l++)
            {
                // DrawText expects the baseline, and Ascent is negative in Skia, so subtracting it
                // moves down from the top of the line to its baseline.
                canvas.DrawText(lines[l], r.Left + 3, r.Top + 2 - _labelFont.Metrics.Ascent + (l * labelLine), SKTextAlign.Left, _labelFont, white);
            }
        }

        using var fill = new SKPaint();
        using var text = new SKPaint { Color = Sk(Theme.TextPrimary), IsAntialias = true };
        using var iconPaint = new SKPaint { Color = Sk(Theme.TextSecondary), IsAntialias = true };
        canvas.Save();
        // Rows partly scrolled out at either end would otherwise paint outside the list.
        canvas.ClipRect(ListArea);
        fill.Color = Sk(Theme.Surface);
        canvas.DrawRect(ListArea, fill);
        // Skips rows wholly above the list: a scroll of 99 gives 3, and row 3 starts at 16 + 96 -
        // 99 = 13, partly hidden by the clip.
        int first = Math.Max(0, (int)(scroll / RowHeight));
        for (int i = first; i < Rows; i++)
        {
            float top = ListArea.Top + (i * RowHeight) - scroll;
            // Rows only go further down from here. With no scroll, row 24 starts exactly at 784
            // and is still drawn, though clipped; row 25 ends the loop.
            if (top > ListArea.Bottom)
            {
                break;
            }
            // The stripe follows the row number, not the screen position, so colours travel with
            // the rows while scrolling.
            fill.Color = Sk(i % 2 == 0 ? Theme.Surface : Theme.SurfaceAlt);
            canvas.DrawRect(SKRect.Create(ListArea.Left, top, ListArea.Width, RowHeight), fill);
            canvas.DrawText(Icons.Image, ListArea.Left + 8, top + 22, SKTextAlign.Left, _iconFont, iconPaint);
            canvas.DrawText($"Part {i}: brick 2x4 red", ListArea.Left + 36, top + 21, SKTextAlign.Left, _rowFont, text);
        }
        canvas.Restore();
    }

    private static SKColor Sk(Color c)
    {
        // The implicit conversion to Color32 supplies the byte channels that SKColor needs.
        Color32 b = c;
        return new SKColor(b.R, b.G, b.B, b.A);
    }

    private static SKTypeface Typeface(FontFace face, FontStyle style) =>
        SKTypeface.FromFile(Path.Combine(FontLibrary.Folder, FontLibrary.FileName(face, style)));

    /// <summary>The texture's pixels as a Skia image, rows turned top-first.</summary>
}
