using System.Globalization;
using KitLens.Platform.Mathematics;

/// <summary>
/// One detected part; box edges are fractions of the image, y counted downward from the top. <see cref="name"/> is the
/// part's identifier and the name of its picture; <see cref="description"/> is the line a person reads.
/// </summary>
public sealed class Prediction
{
    public double confidence;
    public string? name;

    /// <summary>What a person reads for the part ("Brick 2 x 4, dark grey"); null from a service that sends none.</summary>
    public string? description;

    public int partClass;
    public double xmax;
    public double xmin;
    public double ymax;
    public double ymin;

    /// <summary>The box label: the name, a line break, then the confidence in percent with one decimal in the current locale.</summary>
    public string GetName() =>
        name + "\n" + (confidence * 100).ToString("F1", CultureInfo.CurrentCulture) + "%";

    /// <summary>
    /// The box in the units of <paramref name="photoResolution"/> (W, H): X and Y are the box centre, Y counted
    /// downward from the top edge. The differences are taken in double precision, the rest in single.
    /// </summary>
    public Rect GetRect(Vector2 photoResolution)
    {
        float w = (float)(xmax - xmin);
        float h = (float)(ymax - ymin);
        float left = (float)xmin;
        float top = (float)ymin;
        return new Rect(
            photoResolution.X * (left + (w / 2f)),
            photoResolution.Y * (top + (h / 2f)),
            photoResolution.X * w,
            photoResolution.Y * h);
    }
}
