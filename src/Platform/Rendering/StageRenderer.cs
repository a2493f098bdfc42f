using System.Numerics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using SkiaSharp;

namespace KitLens.Platform.Rendering;

/// <summary>
/// Draws the stage's active canvases onto a Skia canvas of the window's size: layers back to front
/// (sort order, then tree order), inside a layer parents before children and siblings in order.
/// Engine space has y up from the window's bottom-left; Skia's y runs down from the top-left, so the
/// whole scene is flipped once here. Canvas-group alpha multiplies into every colour below the group,
/// a <see cref="RectMask"/> clips its children, and an <see cref="Outline"/> draws shifted copies of its
/// graphic first. Cross-fading graphics keep asking for frames until their fade ends.
/// </summary>
public sealed class StageRenderer
{
    public static readonly SKColor Background = new(0xF4, 0xF5, 0xF7);

    private DrawContext? _context;
    private Matrix3x2 _screen;
    private bool _animating;

    /// <summary>The colour the frame is cleared with.</summary>
    public SKColor ClearColor { get; set; } = Background;

    /// <summary>Graphics drawn in the last frame (for tests and diagnostics).</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(Stage stage, SKCanvas canvas, int width, int height)
    {
        canvas.Clear(ClearColor);
        _context ??= new DrawContext(canvas);
        _context.Canvas = canvas;
        _screen = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0f, height);
        _animating = false;
        LastDrawCount = 0;
        foreach (Canvas layer in CanvasLayers.Collect(stage))
        {
            ScreenObject root = layer.Object;
            float alpha = root.Parent is null ? 1f : CanvasGroup.AlphaAt(root.Parent);
            int saved = canvas.Save();
            DrawObject(root, alpha, isLayerRoot: true);
            canvas.RestoreToCount(saved);
        }
        canvas.ResetMatrix();
        DrawFocusRing(canvas, height);
        if (_animating && Engine.IsRunning)
        {
            Engine.RequestRedraw();
        }
    }

    /// <summary>How strongly the children of a control that cannot be used (its label, check mark, icon) are drawn.</summary>
    public const float DisabledContentAlpha = 0.45f;

    /// <summary>The colour of the ring around the control that has the keyboard focus.</summary>
    public static readonly SKColor FocusRingColor = new(0x25, 0x63, 0xEB);

    // The ring goes over everything, around the selection reached with Tab, so keyboard users see where they are.
    private static void DrawFocusRing(SKCanvas canvas, int height)
    {
        if (!Engine.IsRunning || !UI.Events.EventSystem.Current.FocusVisible
            || UI.Events.EventSystem.Current.CurrentSelected is not ScreenObject focused || !focused.ActiveInHierarchy)
        {
            return;
        }
        Mathematics.Rect r = focused.Transform.WorldRect();
        var bounds = new SKRect(r.XMin - 3, height - r.YMax - 3, r.XMax + 3, height - r.YMin + 3);
        using var paint = new SKPaint { Color = FocusRingColor, IsStroke = true, StrokeWidth = 3, IsAntialias = true };
        canvas.DrawRoundRect(bounds, 8, 8, paint);
    }

    private void DrawObject(ScreenObject obj, float alpha, bool isLayerRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        IReadOnlyList<Component> components = obj.Components;
        RectMask? mask = null;
        Outline? outline = null;
        bool disabled = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Canvas nested when !isLayerRoot && nested.OverrideSorting && nested.IsActiveAndEnabled:
                    // Drawn as a layer of its own.
                    return;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case Outline o when o.IsActiveAndEnabled:
                    outline = o;
                    break;
                case Selectable control when control.IsActiveAndEnabled && !control.IsInteractable():
                    disabled = true;
                    break;
            }
        }
        if (alpha <= 0f)
        {
            return;
        }
        SKCanvas canvas = _context!.Canvas;
        RectTransform rect = obj.Transform;
        bool placed = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                if (!placed)
                {
                    Place(rect, alpha);
                    placed = true;
                }
                DrawGraphic(graphic, outline);
            }
        }
        IReadOnlyList<ScreenObject> children = obj.Children;
        if (children.Count == 0)
        {
            return;
        }
        if (disabled)
        {
            // A control that cannot be used shows its label, mark or icon faded over its disabled tint.
            alpha *= DisabledContentAlpha;
        }
        int saved = -1;
        if (mask is not null)
        {
            if (!placed)
            {
                Place(rect, alpha);
            }
            saved = canvas.Save();
            if (mask.CornerRadius > 0)
            {
                using var rounded = new SKRoundRect(_context.Bounds, mask.CornerRadius);
                canvas.ClipRoundRect(rounded, antialias: true);
            }
            else
            {
                canvas.ClipRect(_context.Bounds);
            }
            if (canvas.LocalClipBounds.IsEmpty)
            {
                canvas.RestoreToCount(saved);
                return;
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], alpha, isLayerRoot: false);
        }
        if (saved >= 0)
        {
            canvas.RestoreToCount(saved);
        }
    }

    /// <summary>Sets the canvas matrix so the rect of <paramref name="rect"/> runs from (0, 0) top-left, y down.</summary>
    private void Place(RectTransform rect, float alpha)
    {
        Mathematics.Rect r = rect.Rect;
        Matrix3x2 local = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(r.XMin, r.YMax);
        Matrix3x2 m = local * rect.LocalToWorld * _screen;
        var matrix = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
        _context!.Canvas.SetMatrix(matrix);
        _context.Width = r.Width;
        _context.Height = r.Height;
        _context.Alpha = alpha;
        _context.PixelScale = MathF.Max(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));
    }

    private void DrawGraphic(Graphic graphic, Outline? outline)
    {
        DrawContext context = _context!;
        SKCanvas canvas = context.Canvas;
        if (graphic.IsFading)
        {
            _animating = true;
        }
        float margin = outline is null ? 1f : MathF.Max(MathF.Abs(outline.EffectDistance.X), MathF.Abs(outline.EffectDistance.Y)) + 1f;
        if (graphic is not Text && canvas.QuickReject(SKRect.Inflate(context.Bounds, margin, margin)))
        {
            // Wholly outside the clip (a list row scrolled out of its viewport): nothing to draw.
            return;
        }
        try
        {
            if (outline is not null && outline.EffectColor.A > 0)
            {
                context.OverrideColor = outline.EffectColor;
                Mathematics.Vector2 d = outline.EffectDistance;
                ReadOnlySpan<(float X, float Y)> shifts = [(d.X, -d.Y), (-d.X, -d.Y), (d.X, d.Y), (-d.X, d.Y)];
                foreach ((float x, float y) in shifts)
                {
                    int saved = canvas.Save();
                    canvas.Translate(x, y);
                    graphic.OnDraw(context);
                    canvas.RestoreToCount(saved);
                }
                context.OverrideColor = null;
            }
            graphic.OnDraw(context);
            LastDrawCount++;
        }
        catch (Exception ex)
        {
            context.OverrideColor = null;
            Engine.Log.Exception($"drawing {graphic}", ex);
        }
    }
}
