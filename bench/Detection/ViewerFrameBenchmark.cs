/*
 * Times a frame of the real detection screen against a hand-written SkiaSharp loop, the baseline.
 * Setup loads the screen, shows one photo with generated predictions and checks the boxes, then
 * prepares the bitmap, fonts, texts and colours the raw loop needs from those same predictions.
 * EngineFrame moves the viewport and draws through the host, while RawSkia computes its own
 * transform and draws into a reused bitmap. Both take their movement from the _frame counter, so
 * successive calls differ but follow a repeating pattern.
 */
using BenchmarkDotNet.Attributes;
using KitLens.App.Startup;
using KitLens.Platform.Layout;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Testing;
using KitLens.Platform.UI;
using KitLens.Bench.UI;
using SkiaSharp;

namespace KitLens.Bench.Detection;

/// <summary>
/// One zoom or pan frame of the shipped detection screen at 1280 x 800 with 300 detections: the photo's
/// 2048 x 1536 copy, 300 coloured boxes with placed labels and the legend's rows, laid out and drawn. Frames
/// alternate a small zoom step at the photo's centre and a small pan. Against a raw SkiaSharp loop that draws
/// the same picture: the photo under the same kind of moving transform, every box and label, and the visible rows.
/// </summary>
[MemoryDiagnoser]
public class ViewerFrameBenchmark
{
    /// <summary>
    /// Must equal the number of predictions made: Setup compares the screen's box count with it,
    /// and RawSkia indexes the prepared arrays up to it.
    /// </summary>
    private const int Boxes = 300;
    private const int VisibleRows = 9;
    /// <summary>
    /// The photo area, in pixels from the top left. Its centre is 16 + 748 / 2 = 390 and 80 + 572 /
    /// 2 = 366, the point EngineFrame zooms at.
    /// </summary>
    private static readonly SKRect Room = SKRect.Create(16, 80, 748, 572);
    private static readonly SKRect List = SKRect.Create(792, 240, 476, 420);

    private TestHost _host = null!;
    private PhotoViewport _viewport = null!;
    private Texture2D _copy = null!;
    private Prediction[] _predictions = null!;
    private SKBitmap _rawTarget = null!;
    private SKImage _rawPhoto = null!;
    private SKFont _labelFont = null!;
    private SKFont _rowFont = null!;
    private string[] _labels = null!;
    private SKColor[] _colours = null!;
    private float[] _labelWidths = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost(1280, 800);
        // Both are stored before the screen loads, so whatever it reads at start-up already finds
        // them set.
        _host.TestServices.Preferences.SetInt("privacy_policy", 1);
        _host.TestServices.Preferences.SetInt("terms_usage", 1);
        var content = new LayoutContent(Path.Combine(AppContext.BaseDirectory, "Assets"), AppModules.Assemblies);
        KitLens.Platform.Engine.Screens.SetBuildList([content.Screen("Detection.json")]);
        KitLens.Platform.Engine.Screens.LoadNow(0);
        _host.Step(3);
        _viewport = PhotoViewport.instance ?? throw new InvalidOperationException("The screen has no photo viewport.");
        _copy = BenchPhotos.Make(2048, 1536);
        _predictions = MakePredictions();
        // The texture is handed over directly and nothing is written to this path here; the
        // entry's file name ties the photo to its predictions below.
        var entry = new ThumbnailData(Path.Combine(Path.GetTempPath(), "kitlens-bench-viewer.jpg"), _copy, PhotoOrientation.Up);
        Manager.instance!.ShowPhoto(entry);
        // Assigned after ShowPhoto, with the entry's own fileName as imageName and the same key in
        // model and datum, so the predictions refer to the photo on show.
        Legend.instance!.piecesDataset = new JSONData
        {
            models = [new Model { key = "bench", name = "Bench" }],
            data = [new Datum { imageName = entry.fileName, modelKey = "bench", predictions = [.. _predictions] }],
        };
        _host.Step(2);
        // With fewer boxes on screen the engine would be timed on less work than the raw loop,
        // which draws all 300, and the ratio would mean nothing.
        if (Inventory.instance!.imagePlacement!.Object.Children.Count != Boxes)
        {
            throw new InvalidOperationException("The screen does not show the benchmark's boxes.");
        }

        _rawTarget = new SKBitmap(new SKImageInfo(1280, 800, SKColorType.Bgra8888, SKAlphaType.Premul));
        _rawPhoto = BenchPhotos.RawImageOf(_copy);
        _labelFont = new SKFont(Typeface(FontFace.Inter, FontStyle.Bold), 12) { Subpixel = true, Edging = SKFontEdging.Antialias };
        _rowFont = new SKFont(Typeface(FontFace.Inter, FontStyle.SemiBold), 15) { Subpixel = true, Edging = SKFontEdging.Antialias };
        // Built from the same PartLook texts and colours for each prediction, index for index, so
        // entry i of the three arrays belongs to prediction i.
        _labels = _predictions.Select(p => PartLook.Describe(p) + "  " + PartLook.Percent(p.confidence)).ToArray();
        _colours = _predictions.Select(p => Sk(PartLook.ColourOf(p.name))).ToArray();
        // Measured once, as the engine keeps each label's layout.
        _labelWidths = _labels.Select(l => _labelFont.MeasureText(l) + 12).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because its screen still shows _copy.
        _host.Dispose();
        _copy.Dispose();
        _rawTarget.Dispose();
        _rawPhoto.Dispose();
        _labelFont.Dispose();
        _rowFont.Dispose();
    }

    /// <summary>A zoom step or a pan, then layout and drawing of the whole screen.</summary>
    [Benchmark]
    public SKBitmap EngineFrame()
    {
        int frame = _frame++;
        // Even frames zoom and odd ones pan, so frame / 2 counts the steps of each kind. Zooming
        // runs ten steps in and ten out: 1.03 to the tenth is about 1.34, and the ten inverse
        // steps cancel it.
        if (frame % 2 == 0)
        {
            // In and out around a zoom of about 2, so the photo is always larger than the room.
            float factor = (frame / 2) % 20 < 10 ? 1.03f : 1 / 1.03f;
            // Replaces the small step when the zoom is low, as on the first frames after the photo
            // is shown.
            if (_viewport.Zoom < 1.5f)
            {
                factor = 1.5f;
            }
            _viewport.ZoomAt(new Vector2(390, 366), factor);
        }
        else
        {
            // Four pans right then four left, three of +2 then three of -2 vertically; the offsets
            // sum to zero over each cycle, so the panning does not drift.
            _viewport.PanBy(new Vector2(((frame / 2) % 8 < 4 ? 3 : -3), 2 * (((frame / 2) % 6 < 3) ? 1 : -1)));
        }
        return _host.DrawNow();
    }

    /// <summary>The same picture straight with SkiaSharp under a moving zoom and pan, the photo sampled without mipmaps.</summary>
    [Benchmark(Baseline = true)]
    public SKBitmap RawSkia()
    {
        int frame = _frame++;
        // Runs from 1.80 to 1.99 over twenty calls, then starts again.
        float zoom = 1.8f + (0.01f * (frame % 20));
        // The scale at which the whole photo fits the room. For 2048 x 1536 it is min(0.365,
        // 0.372), so the width decides and zoom 1.8 gives about 1346 x 1010 pixels.
        float fitted = MathF.Min(Room.Width / _rawPhoto.Width, Room.Height / _rawPhoto.Height);
        float w = _rawPhoto.Width * fitted * zoom;
        float h = _rawPhoto.Height * fitted * zoom;
        SKRect photo = SKRect.Create(Room.MidX - (w / 2) + (frame % 8), Room.MidY - (h / 2) + (frame % 6), w, h);

        using var canvas = new SKCanvas(_rawTarget);
        canvas.Clear(new SKColor(0xF4, 0xF5, 0xF7));
        canvas.Save();
        // The zoomed photo is larger than the room, so boxes and labels can fall outside it; the
        // clip cuts them off until Restore lifts it for the rows.
        canvas.ClipRoundRect(new SKRoundRect(Room, 12), antialias: true);
        canvas.DrawImage(_rawPhoto, SKRect.Create(0, 0, _rawPhoto.Width, _rawPhoto.Height), photo, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        using var stroke = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, IsAntialias = true };
        using var fill = new SKPaint { IsAntialias = true };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int i = 0; i < Boxes; i++)
        {
            Prediction p = _predictions[i];
            // Predictions hold fractions of the photo, scaled here by its drawn size: a box 0.05
            // wide covers about 67 pixels at zoom 1.8.
            var box = SKRect.Create(photo.Left + ((float)p.xmin * w), photo.Top + ((float)p.ymin * h), (float)(p.xmax - p.xmin) * w, (float)(p.ymax - p.ymin) * h);
            stroke.Color = _colours[i];
            canvas.DrawRoundRect(box, 3, 3, stroke);
            // The label stands on the box's top edge. Its width already includes 12 pixels of
            // padding, 6 of them before the text.
            var label = SKRect.Create(box.Left, box.Top - 21, _labelWidths[i], 21);
            fill.Color = _colours[i];
            canvas.DrawRoundRect(label, 3, 3, fill);
            canvas.DrawText(_labels[i], label.Left + 6, label.Bottom - 6, SKTextAlign.Left, _labelFont, text);
        }
        canvas.Restore();

        using var row = new SKPaint { Color = new SKColor(0xEE, 0xF0, 0xF3), IsAntialias = true };
        using var rowText = new SKPaint { Color = new SKColor(0x1B, 0x1F, 0x24), IsAntialias = true };
        canvas.Save();
        canvas.ClipRect(List);
        for (int i = 0; i < VisibleRows; i++)
        {
            // Rows are 52 high at a pitch of 56, leaving gaps of 4. The row at i = 7 spans 392 to
            // 444, so the 420-high list clips its lower part.
            var r = SKRect.Create(List.Left, List.Top + (i * 56), List.Width, 52);
            canvas.DrawRoundRect(r, 8, 8, row);
            fill.Color = _colours[i];
            canvas.DrawRoundRect(SKRect.Create(r.Left + 46, r.Top + 6, 40, 40), 8, 8, fill);
            canvas.DrawText(PartLook.Describe(_predictions[i]), r.Left + 96, r.Top + 24, SKTextAlign.Left, _rowFont, rowText);
            canvas.DrawText(PartLook.Percent(_predictions[i].confidence), r.Left + 96, r.Top + 42, SKTextAlign.Left, _labelFont, rowText);
        }
        canvas.Restore();
        return _rawTarget;
    }

    /// <summary>
    /// The fixed seed gives the same boxes on each run, and ToArray draws the random numbers once.
    /// Corners start below 0.95 and sizes stay below 0.05, so xmax and ymax stay under 1 and boxes
    /// lie within the photo.
    /// </summary>
    private static Prediction[] MakePredictions()
    {
        string[] names = ["brick_2x4_red", "brick_1x2_blue", "plate_2x6_white", "tile_2x2_black", "brick_2x2_yellow", "plate_1x6_blue", "brick_1x4_green"];
        var random = new Random(11);
        return Enumerable.Range(0, Boxes).Select(i =>
        {
            double x = random.NextDouble() * 0.95;
            double y = random.NextDouble() * 0.95;
            return new Prediction
            {
                name = names[i % names.Length],
                confidence = 0.5 + (random.NextDouble() * 0.5),
                xmin = x,
                ymin = y,
                xmax = x + 0.01 + (random.NextDouble() * 0.04),
                ymax = y + 0.01 + (random.NextDouble() * 0.04),
            };
        }).ToArray();
    }

    /// <summary>
    /// Goes through Color32 to get the byte channels that SKColor takes.
    /// </summary>
    private static SKColor Sk(Color c)
    {
        Color32 b = c;
        return new SKColor(b.R, b.G, b.B, b.A);
    }

    private static SKTypeface Typeface(FontFace face, FontStyle style) =>
        SKTypeface.FromFile(Path.Combine(FontLibrary.Folder, FontLibrary.FileName(face, style)));
}
