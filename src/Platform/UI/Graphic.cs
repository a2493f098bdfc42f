using KitLens.Platform.Mathematics;
using KitLens.Platform.Rendering;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// A component that draws into its object's rect. Drawn by the renderer when its object is active,
/// it is enabled and it sits under an enabled <see cref="Canvas"/>; a <see cref="RaycastTarget"/>
/// graphic also takes pointer input for its object. Any change that alters the picture calls
/// <see cref="SetDirty"/>, which asks for the next frame to be drawn.
/// </summary>
public abstract class Graphic : Component
{
    [Designer] private Color _color = Color.White;
    [Designer] private bool _raycastTarget = true;

    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private double _fadeStart;
    private float _fadeDuration;

    /// <summary>The base colour; the drawn colour is this times <see cref="Tint"/> times the canvas groups' alpha.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetDirty();
            }
        }
    }

    /// <summary>Whether the graphic takes pointer input for its object.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A multiplier over <see cref="Color"/> set by state transitions (see <see cref="CrossFadeColor"/>); white when none.</summary>
    public Color Tint
    {
        get
        {
            if (_fadeDuration <= 0f)
            {
                return _tintTo;
            }
            float t = (float)((Now() - _fadeStart) / _fadeDuration);
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>True while a cross-fade is running; the renderer keeps drawing until it ends.</summary>
    public bool IsFading => _fadeDuration > 0f && Now() - _fadeStart < _fadeDuration;

    /// <summary><see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => _color * Tint;

    /// <summary>The preferred width of the content for layout (text width, picture width), or -1 when the graphic has none.</summary>
    public virtual float PreferredWidth => -1f;

    /// <summary>The preferred height of the content for layout, or -1 when the graphic has none.</summary>
    public virtual float PreferredHeight => -1f;

    /// <summary>The nearest canvas at or above this object, or null when the graphic is not under one.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>Fades <see cref="Tint"/> to <paramref name="target"/> over <paramref name="duration"/> unscaled seconds (at once for 0).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        Color current = Tint;
        if (current == target && !IsFading)
        {
            _tintTo = target;
            return;
        }
        _tintFrom = current;
        _tintTo = target;
        _fadeStart = Now();
        _fadeDuration = Math.Max(0f, duration);
        SetDirty();
    }

    /// <summary>Asks for the next frame to be drawn.</summary>
    public void SetDirty()
    {
        if (Engine.IsRunning)
        {
            Engine.RequestRedraw();
        }
    }

    /// <summary>
    /// Whether a screen point inside the rect really hits the graphic (the rect test and masks are
    /// done by the caller). The default takes the whole rect.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Draws the graphic; see <see cref="DrawContext"/> for the coordinate space.</summary>
    protected internal abstract void OnDraw(DrawContext context);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    private static double Now() => Engine.IsRunning ? Engine.Time.UnscaledTime : 0;
}
