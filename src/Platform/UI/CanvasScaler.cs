using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scales a reference resolution to the window, matching its width, height or a blend.</summary>
    ScaleWithScreenSize,

    /// <summary>Scales a reference resolution to the largest size that fits the window on both axes, so a layout made for it is never cut off.</summary>
    FitInside,
}

/// <summary>
/// Sizes a root canvas to the window: the canvas rect becomes the window size divided by the scale
/// factor, anchored and pivoted at the bottom-left, with its local scale set to the scale factor. So
/// everything on the canvas is laid out in reference units and drawn in window pixels.
/// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the factor is
/// exp(lerp(ln(width / referenceWidth), ln(height / referenceHeight), <see cref="MatchWidthOrHeight"/>)).
/// </summary>
public sealed class CanvasScaler : Component
{
    [Designer] private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    [Designer] private Vector2 _referenceResolution = new(1280, 800);
    [Designer] private float _matchWidthOrHeight = 0.5f;
    [Designer] private float _scaleFactor = 1f;

    private Vector2 _appliedScreen = new(-1, -1);

    public CanvasScaleMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            Apply();
        }
    }

    /// <summary>The window size the layout is designed for, in reference units; both axes positive.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend logarithmically (clamped 0..1).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>The factor in use (in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode, the one set here).</summary>
    public float ScaleFactor
    {
        get => _mode == CanvasScaleMode.ConstantPixelSize ? _scaleFactor : ComputeScale(Engine.ScreenSize);
        set
        {
            _scaleFactor = Math.Max(0.01f, value);
            Apply();
        }
    }

    /// <summary>The scale factor for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }
        if (_mode == CanvasScaleMode.FitInside)
        {
            return MathF.Min(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y);
        }
        float logW = MathF.Log(screen.X / _referenceResolution.X);
        float logH = MathF.Log(screen.Y / _referenceResolution.Y);
        return MathF.Exp(logW + ((logH - logW) * _matchWidthOrHeight));
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnUpdate()
    {
        if (Engine.ScreenSize != _appliedScreen)
        {
            Apply();
        }
    }

    /// <summary>Sets the root canvas's rect and scale for the current window size.</summary>
    public void Apply()
    {
        if (!IsCreated || IsDestroyed || !Engine.IsRunning)
        {
            return;
        }
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is not null && !canvas.IsRootCanvas)
        {
            return;
        }
        Vector2 screen = Engine.ScreenSize;
        _appliedScreen = screen;
        float scale = ComputeScale(screen);
        RectTransform rect = Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.RotationZ = 0;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.SizeDelta = new Vector2(screen.X / scale, screen.Y / scale);
    }
}
