using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// Draws the object's graphic four more times behind itself, shifted by ±<see cref="EffectDistance"/>
/// in <see cref="EffectColor"/>, which reads as an outline around text and shapes.
/// </summary>
public sealed class Outline : Component
{
    [Designer] private Color _effectColor = new(0, 0, 0, 0.5f);
    [Designer] private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Redraw();
        }
    }

    /// <summary>The shift in reference units, x to the right and y up.</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Redraw();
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
