using KitLens.Platform.Mathematics;

/// <summary>The box of a <see cref="Prediction"/> in the units of the image area it is drawn on.</summary>
public static class PredictionBox
{
    /// <summary>
    /// The box in the units of <paramref name="photoResolution"/> (W, H): X and Y are the box centre, Y counted
    /// downward from the top edge. The differences are taken in double precision, the rest in single.
    /// </summary>
    public static Rect GetRect(this Prediction prediction, Vector2 photoResolution)
    {
        float w = (float)(prediction.xmax - prediction.xmin);
        float h = (float)(prediction.ymax - prediction.ymin);
        float left = (float)prediction.xmin;
        float top = (float)prediction.ymin;
        return new Rect(
            photoResolution.X * (left + (w / 2f)),
            photoResolution.Y * (top + (h / 2f)),
            photoResolution.X * w,
            photoResolution.Y * h);
    }
}
