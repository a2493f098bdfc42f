using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>
/// Scrolls the texture of the raw image on its own object sideways at <c>x</c> texture widths per second,
/// and repeats it (slider value × 10 ÷ slider maximum) times across the widget. The texture must wrap to tile;
/// the slider's maximum must not be 0.
/// </summary>
public sealed class ParallexEffect : Component
{
    /// <summary>Taken from this object before the first frame, replacing what the designer set.</summary>
    public RawImage? rawImage;

    public Slider? slider;

    [Designer]
    private float x = -1f;

    protected override void OnStart() => rawImage = GetComponent<RawImage>();

    protected override void OnUpdate()
    {
        if (rawImage is null || slider is null)
        {
            return;
        }
        Rect uv = rawImage.UvRect;
        rawImage.UvRect = new Rect(uv.X + (x * Engine.Time.DeltaTime), uv.Y, slider.Value * 10f / slider.MaxValue, 1f);
    }
}
