using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>Keeps its object turning about the axis out of the screen at a constant rate (a spinning indicator).</summary>
public sealed class RotateAnimation : Component
{
    /// <summary>Degrees per second of scaled time; negative turns clockwise as the user sees it.</summary>
    public float speed = -800f;

    protected override void OnUpdate()
    {
        if (speed == 0f)
        {
            return;
        }
        // Kept within one turn so a spinner left running for hours does not lose float precision.
        Transform.RotationZ = (Transform.RotationZ + (speed * Engine.Time.DeltaTime)) % 360f;
        // A spinner faded out with its panel (the loading overlay closes by opacity) keeps turning but
        // shows nothing new, so it must not keep an idle window drawing.
        if (CanvasGroup.AlphaAt(Object) > 0f)
        {
            Engine.RequestRedraw();
        }
    }
}
