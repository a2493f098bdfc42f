using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// Clips the drawing of this object's children to its rect and makes the parts of them outside it
/// transparent to the pointer. The object's own graphic is drawn unclipped. Used for scroll viewports.
/// </summary>
public sealed class RectMask : Component
{
    [Designer] private float _cornerRadius;

    /// <summary>Rounds the clip's corners by this many local units (0 for square corners).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set
        {
            float v = Math.Max(0f, value);
            if (v != _cornerRadius)
            {
                _cornerRadius = v;
                Redraw();
            }
        }
    }

    protected internal override void OnEnable() => Redraw();

    protected internal override void OnDisable() => Redraw();

    private static void Redraw()
    {
        if (Engine.IsRunning)
        {
            Engine.RequestRedraw();
        }
    }
}
