/*
 * Draws small UI scenes into a bitmap and checks single pixels, and also tests line breaking, font
 * coverage and when frames are redrawn. Each test gets its own 400 x 300 host and a canvas, adds
 * elements through Box or UiFactory, and calls DrawNow or steps the host to get a frame. Expected
 * positions use engine coordinates with y up, and the pixel helpers turn them into bitmap rows.
 * The helpers compare colours with a small tolerance to allow for rounding.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Rendering;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using SkiaSharp;

namespace KitLens.Platform.Tests.Rendering;

public sealed class RenderingTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// canvas is created.
    /// </summary>
    private readonly TestHost _host = new(400, 300);
    private readonly Canvas _canvas;

    public RenderingTests()
    {
        _canvas = UiFactory.Canvas("C");
        // With a constant pixel size one canvas unit is one pixel. The coordinates in the tests
        // depend on this.
        _canvas.Object.GetComponent<CanvasScaler>()!.Mode = CanvasScaleMode.ConstantPixelSize;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Y_up_rects_land_on_the_right_pixels_and_the_rest_is_background()
    {
        Box(_canvas.Object, "Low", new Rect(10, 20, 50, 30), Red);
        SKBitmap frame = _host.DrawNow();

        // The box covers x 10 to 59 and y 20 to 49, as 10 + 50 = 60 is already outside. The checks
        // sit on both sides of its edges, so a shift by one pixel or a flipped y axis would fail.
        AssertPixel(frame, 10, 20, Red);
        AssertPixel(frame, 59, 49, Red);
        AssertPixel(frame, 9, 20, StageRenderer.Background);
        AssertPixel(frame, 10, 50, StageRenderer.Background);
        AssertPixel(frame, 60, 20, StageRenderer.Background);
    }

    [Fact]
    public void Layers_draw_by_sort_order_whatever_the_tree_order()
    {
        Canvas top = UiFactory.Canvas("Top", 3);
        top.Object.GetComponent<CanvasScaler>()!.Mode = CanvasScaleMode.ConstantPixelSize;
        // First in the tree would mean drawn first and so covered, which lets the test tell sort
        // order from tree order. Point 75 lies in both boxes, point 125 only in the red one.
        top.Object.SetAsFirstSibling();
        Box(top.Object, "A", new Rect(0, 0, 100, 100), Blue);
        Box(_canvas.Object, "B", new Rect(50, 50, 100, 100), Red);
        SKBitmap frame = _host.DrawNow();

        AssertPixel(frame, 75, 75, Blue);
        AssertPixel(frame, 125, 125, Red);

        // Changing the order must take effect in the next frame, with nothing rebuilt by hand.
        top.SortOrder = -1;
        frame = _host.DrawNow();
        AssertPixel(frame, 75, 75, Red);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_zero_hides()
    {
        ScreenObject panel = Box(_canvas.Object, "Panel", new Rect(0, 0, 200, 200), Color.White).Object;
        Box(panel, "Child", new Rect(10, 10, 50, 50), Blue);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        SKBitmap frame = _host.DrawNow();

        // White and blue at half strength over the light background.
        SKColor bg = StageRenderer.Background;
        AssertPixel(frame, 100, 100, new SKColor((byte)((bg.Red + 255) / 2), (byte)((bg.Green + 255) / 2), (byte)((bg.Blue + 255) / 2)), tolerance: 3);
        SKColor child = Pixel(frame, 30, 30);
        Assert.InRange(child.Blue, 200, 255);
        // Blue at half strength leaves about half of the red under it: 247 would become about 124.
        // At full strength it would leave 0, and without the child the value would stay near 247.
        Assert.InRange(child.Red, 100, 140);

        // The group sits on the panel only, so the child disappears because it inherits the zero.
        group.Alpha = 0;
        frame = _host.DrawNow();
        AssertPixel(frame, 30, 30, StageRenderer.Background);
    }

    [Fact]
    public void A_mask_clips_children_but_not_its_own_graphic()
    {
        Image viewport = Box(_canvas.Object, "Viewport", new Rect(100, 100, 100, 50), Color.White);
        viewport.Object.AddComponent<RectMask>();
        // The content starts 50 below and left of the viewport and is 300 wide and high, so it
        // overruns the viewport on every side. The viewport spans x 100 to 199 and y 100 to 149,
        // which leaves the two background points just outside it.
        Box(viewport.Object, "Content", new Rect(-50, -50, 300, 300), Red);
        SKBitmap frame = _host.DrawNow();

        AssertPixel(frame, 150, 125, Red);
        AssertPixel(frame, 90, 125, StageRenderer.Background);
        AssertPixel(frame, 150, 160, StageRenderer.Background);
    }

    /// <summary>
    /// After method and origin come a point that must be filled and one that must be empty. Origin
    /// 0 is the left or bottom edge and origin 1 the right or top one: half of 100 from the left
    /// covers x 0 to 49, so 25 is red and 75 is not.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 25, 50, 75, 50)]
    [InlineData(FillMethod.Horizontal, 1, 75, 50, 25, 50)]
    [InlineData(FillMethod.Vertical, 0, 50, 25, 50, 75)]
    [InlineData(FillMethod.Vertical, 1, 50, 75, 50, 25)]
    public void A_half_filled_image_shows_the_half_at_its_origin(FillMethod method, int origin, int inX, int inY, int outX, int outY)
    {
        Image image = Box(_canvas.Object, "Fill", new Rect(0, 0, 100, 100), Red);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        SKBitmap frame = _host.DrawNow();

        AssertPixel(frame, inX, inY, Red);
        AssertPixel(frame, outX, outY, StageRenderer.Background);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_a_radial_quarter_covers_one_quadrant()
    {
        Image image = Box(_canvas.Object, "Fill", new Rect(0, 0, 100, 100), Red);
        image.Type = ImageType.Filled;
        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);
        // NaN compares false with every bound, so an ordinary clamp would let it through. It has
        // to end as 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);

        // From the top, clockwise, a quarter: the upper-right quadrant.
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillAmount = 0.25f;
        SKBitmap frame = _host.DrawNow();
        AssertPixel(frame, 75, 75, Red);
        // The two empty points catch a wrong direction or start: anticlockwise from the top would
        // fill the upper left, and clockwise from the right would fill the lower right.
        AssertPixel(frame, 25, 75, StageRenderer.Background);
        AssertPixel(frame, 75, 25, StageRenderer.Background);
    }

    [Theory]
    [InlineData(FilterMode.Point, true)]
    [InlineData(FilterMode.Bilinear, false)]
    public void Texture_sampling_follows_the_filter_mode(FilterMode filter, bool hardEdge)
    {
        // Two texels side by side, black then white, stretched over 100 pixels.
        Texture2D texture = Texture2D.CreateFromPixels(2, 1, [new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)], mipChain: false);
        texture.FilterMode = filter;
        RawImage raw = UiFactory.RawImage(_canvas.Object, "Raw", texture);
        UiFactory.Place(raw.Transform, new Rect(0, 0, 100, 10));
        SKBitmap frame = _host.DrawNow();

        // Each texel is 50 pixels wide, so pixel 45 is still in the black one and point sampling
        // gives 0. Bilinear sampling blends between the texel centres at 25 and 75: (45.5 - 25) /
        // 50 is 0.41, or a red of about 105.
        SKColor nearEdge = Pixel(frame, 45, 5);
        if (hardEdge)
        {
            Assert.Equal(0, nearEdge.Red);
        }
        else
        {
            Assert.InRange(nearEdge.Red, 60, 200);
        }
        // Points 2 and 98 lie outside the two texel centres, where there is nothing to blend with,
        // so both modes give pure colours.
        AssertPixel(frame, 2, 5, SKColors.Black, tolerance: 2);
        AssertPixel(frame, 98, 5, SKColors.White, tolerance: 2);
    }

    [Fact]
    public void A_big_texture_drawn_small_averages_its_pixels_and_follows_new_uploads()
    {
        // A one-pixel checkerboard of 512 x 512 drawn into 29 x 29: every pixel should come out mid grey.
        var pixels = new Color32[512 * 512];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Column plus row decides the colour, so each pixel differs from its neighbours
            // beside, above and below it.
            pixels[i] = ((i % 512) + (i / 512)) % 2 == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        }
        Texture2D texture = Texture2D.CreateFromPixels(512, 512, pixels, mipChain: false);
        RawImage raw = UiFactory.RawImage(_canvas.Object, "Raw", texture);
        UiFactory.Place(raw.Transform, new Rect(0, 0, 29, 29));
        // The first frame samples a halved copy; the next ones, at the same size, an exact-size copy.
        for (int frameNumber = 0; frameNumber < 3; frameNumber++)
        {
            SKBitmap frame = _host.DrawNow();
            for (int y = 2; y < 28; y += 5)
            {
                for (int x = 2; x < 28; x += 5)
                {
                    // The average of 0 and 255 is 127.5, and the range allows about 16 on either
                    // side. Picking single texels would give values near 0 or 255 instead.
                    Assert.InRange(Pixel(frame, x, y).Red, 112, 143);
                }
            }
            AssertPixel(frame, 29, 29, StageRenderer.Background);
        }

        Array.Fill(pixels, new Color32(255, 0, 0, 255));
        texture.SetPixels32(pixels);
        texture.Apply();
        // Copies made from the checkerboard must not be used again after the upload. Two frames
        // are checked, because the second may sample a different copy than the first.
        AssertPixel(_host.DrawNow(), 16, 16, Red);
        AssertPixel(_host.DrawNow(), 16, 16, Red);

        // Moved and resized, it follows at once.
        UiFactory.Place(raw.Transform, new Rect(50, 50, 40, 40));
        SKBitmap moved = _host.DrawNow();
        // This point was inside the old rectangle, so it shows that nothing stays behind. The new
        // one covers 50 to 89 both ways, and 89 is its last pixel.
        AssertPixel(moved, 16, 16, StageRenderer.Background);
        AssertPixel(moved, 70, 70, Red);
        AssertPixel(_host.DrawNow(), 89, 89, Red);
    }

    [Fact]
    public void Sprites_keep_their_rows_upright_and_keep_aspect_fits_and_centres()
    {
        // A 1 x 2 texture: bottom row red, top row blue (rows count from the bottom).
        Texture2D texture = Texture2D.CreateFromPixels(1, 2, [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)], mipChain: false);
        texture.FilterMode = FilterMode.Point;
        Image image = UiFactory.Image(_canvas.Object, "Pic", Sprite.CreateWhole(texture, Vector2.Half), preserveAspect: true);
        UiFactory.Place(image.Transform, new Rect(0, 0, 200, 100));
        SKBitmap frame = _host.DrawNow();

        // Fitted to 50 x 100 in the middle.
        AssertPixel(frame, 100, 80, Blue);
        AssertPixel(frame, 100, 20, Red);
        // A width of 50 centred in 200 covers x 75 to 124. Points 60 and 140 lie on either side of
        // it, so a picture that was stretched or pushed to one edge would fail.
        AssertPixel(frame, 60, 50, StageRenderer.Background);
        AssertPixel(frame, 140, 50, StageRenderer.Background);
    }

    [Fact]
    public void Text_draws_inside_its_rect_where_its_alignment_puts_it()
    {
        Text label = UiFactory.Label(_canvas.Object, "Label", "Hello", 30, Color.Black, TextAnchor.UpperLeft);
        UiFactory.Place(label.Transform, new Rect(100, 100, 200, 100));
        SKBitmap frame = _host.DrawNow();
        Assert.True(DarkPixels(frame, new Rect(100, 150, 100, 50)) > 50, "text in the upper-left part");
        // The area ends at y 144, a few rows below the middle of the rectangle, so the text may
        // reach down a little without failing the test.
        Assert.Equal(0, DarkPixels(frame, new Rect(100, 100, 200, 45)));

        label.Alignment = TextAnchor.LowerRight;
        frame = _host.DrawNow();
        Assert.Equal(0, DarkPixels(frame, new Rect(100, 150, 100, 50)));
        Assert.True(DarkPixels(frame, new Rect(200, 100, 100, 50)) > 50, "text in the lower-right part");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_truncation_drops_lines_that_do_not_fit()
    {
        Text label = UiFactory.Label(_canvas.Object, "Label", "one two three four", 20);
        UiFactory.Place(label.Transform, new Rect(0, 0, 70, 200));
        Assert.Equal(["one", "two", "three", "four"], label.VisibleLines());
        // The preferred width is that of the text on one line, so it exceeds the 70 available. The
        // preferred height counts the four wrapped lines.
        Assert.True(label.PreferredWidth > 70);
        Assert.Equal(4 * label.LineHeight, label.PreferredHeight, 0.01f);

        // Room for 2.2 lines holds two whole ones. The third would be cut, so it is dropped
        // entirely.
        label.Transform.SizeDelta = new Vector2(70, label.LineHeight * 2.2f);
        Assert.Equal(["one", "two"], label.VisibleLines());
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, label.VisibleLines().Count);

        // Without wrapping the width no longer matters and the text is a single line.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(["one two three four"], label.VisibleLines());
        label.Value = "averyveryverylongword";
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Assert.True(label.VisibleLines().Count > 1);
        // A word wider than the rectangle has no space to break at, so it is split between
        // letters. Joining the pieces must give the word back, with nothing lost or added.
        Assert.Equal("averyveryverylongword", string.Concat(label.VisibleLines()));
    }

    [Fact]
    public void Bundled_fonts_load_and_cover_greek_letters_and_the_icons()
    {
        foreach (FontStyle style in Enum.GetValues<FontStyle>())
        {
            Assert.True(FontLibrary.IsBundled(FontFace.Inter, style), $"Inter {style} in {FontLibrary.Folder}");
        }
        Assert.True(FontLibrary.IsBundled(FontFace.Icons, FontStyle.Normal));
        Assert.True(FontLibrary.Get(FontFace.Inter, FontStyle.Normal).ContainsGlyphs("Ωμέγα Äpfel"));
        SKTypeface icons = FontLibrary.Get(FontFace.Icons, FontStyle.Normal);
        // Reflection goes through the public fields of Icons, so a new icon is checked without
        // touching this test. Each field must be static and hold a string, or the read or the cast
        // fails.
        foreach (System.Reflection.FieldInfo field in typeof(Icons).GetFields())
        {
            Assert.True(icons.ContainsGlyphs((string)field.GetValue(null)!), $"icon {field.Name}");
        }
    }

    [SkippableFact]
    public void Letters_the_bundled_font_lacks_come_from_a_system_font()
    {
        // The test is skipped only if the font manager finds no font for the letter and the
        // fallback file is missing too.
        Skip.If(SKFontManager.Default.MatchCharacter('你') is null && !File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"), "no system font with Chinese letters");
        // Without a fallback both letters would come out as the same empty box.
        Text label = UiFactory.Label(_canvas.Object, "Label", "你", 40, Color.Black, TextAnchor.MiddleCenter);
        UiFactory.Place(label.Transform, new Rect(0, 0, 100, 100));
        string first = Signature(_host.DrawNow());
        label.Value = "好";
        string second = Signature(_host.DrawNow());

        Assert.NotEqual(first, second);
        using var interOnly = new SKFont(FontLibrary.Get(FontFace.Inter, FontStyle.Normal), 40);
        // Inter itself has no glyph for the first letter, so its shape must have come from another
        // font.
        Assert.False(interOnly.Typeface.ContainsGlyphs("你"));
    }

    /// <summary>Which pixels of the lower-left 100 x 100 are dark, as a string of 0s and 1s.</summary>
    private static string Signature(SKBitmap frame)
    {
        var bits = new System.Text.StringBuilder();
        // Every second pixel is read in both directions, giving 50 x 50 = 2500 characters from the
        // bottom row up. That is enough to tell two letters apart.
        for (int y = 0; y < 100; y += 2)
        {
            for (int x = 0; x < 100; x += 2)
            {
                bits.Append(Pixel(frame, x, y).Red < 128 ? '1' : '0');
            }
        }
        return bits.ToString();
    }

    [Fact]
    public void Idle_frames_are_not_drawn_and_a_change_draws_again()
    {
        Image box = Box(_canvas.Object, "Box", new Rect(0, 0, 50, 50), Red);
        // Two frames let the new box be drawn and the request for a redraw be cleared.
        _host.Step(2);
        Assert.False(Engine.RedrawRequested);
        SKBitmap first = _host.LastFrame!;
        AssertPixel(first, 10, 10, Red);

        _host.Step(3);
        Assert.False(Engine.RedrawRequested);

        box.Color = Blue;
        // Setting the colour must itself ask for a redraw, before any frame runs. Otherwise the
        // next step would keep the red picture.
        Assert.True(Engine.RedrawRequested);
        _host.Step();
        AssertPixel(_host.LastFrame!, 10, 10, Blue);
    }

    [Fact]
    public void Rounded_corners_and_outlines_shape_a_panel()
    {
        Image panel = Box(_canvas.Object, "Panel", new Rect(100, 100, 100, 100), Blue);
        panel.CornerRadius = 20;
        Outline outline = panel.Object.AddComponent<Outline>();
        outline.EffectColor = Red;
        outline.EffectDistance = new Vector2(3, 3);
        SKBitmap frame = _host.DrawNow();

        // The corner arc is centred at (120, 120), and this pixel is about 26 away from it. That
        // is beyond the radius of 20 even with the 3 of the outline added.
        AssertPixel(frame, 101, 101, StageRenderer.Background);
        AssertPixel(frame, 150, 150, Blue);
        // The panel ends at 199 and starts at 100, so an outline of 3 covers 200 to 202 above it
        // and 97 to 99 to its left.
        AssertPixel(frame, 150, 201, Red);
        AssertPixel(frame, 98, 150, Red);
    }

    /// <summary>
    /// Adds a plain panel with square corners, so that its edge pixels have the full colour. The
    /// rectangle is placed relative to the parent.
    /// </summary>
    private static Image Box(ScreenObject parent, string name, Rect rect, Color color)
    {
        Image image = UiFactory.Panel(parent, name, color, cornerRadius: 0);
        UiFactory.Place(image.Transform, rect);
        return image;
    }

    /// <summary>The pixel at engine coordinates (y up).</summary>
    private static SKColor Pixel(SKBitmap frame, int x, int y) => frame.GetPixel(x, frame.Height - 1 - y);

    private static void AssertPixel(SKBitmap frame, int x, int y, Color expected, int tolerance = 1)
    {
        // The conversion turns the 0 to 1 channels into bytes, so the comparison runs on the
        // values a bitmap holds.
        Color32 c = expected;
        AssertPixel(frame, x, y, new SKColor(c.R, c.G, c.B, c.A), tolerance);
    }

    /// <summary>
    /// Each colour channel may differ by the tolerance on its own. Alpha is not compared.
    /// </summary>
    private static void AssertPixel(SKBitmap frame, int x, int y, SKColor expected, int tolerance = 1)
    {
        SKColor actual = Pixel(frame, x, y);
        bool close = Math.Abs(actual.Red - expected.Red) <= tolerance
            && Math.Abs(actual.Green - expected.Green) <= tolerance
            && Math.Abs(actual.Blue - expected.Blue) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    /// <summary>
    /// Counts pixels with a red below 100, which is enough to find black text on the light
    /// background. The upper bounds are exclusive, so neighbouring areas share no pixels.
    /// </summary>
    private static int DarkPixels(SKBitmap frame, Rect area)
    {
        int count = 0;
        for (int y = (int)area.YMin; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.XMin; x < (int)area.XMax; x++)
            {
                if (Pixel(frame, x, y).Red < 100)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
