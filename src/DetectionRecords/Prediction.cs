using System.Globalization;

/// <summary>
/// One detected part; box edges are fractions of the image, y counted downward from the top. <see cref="name"/> is the
/// part's identifier and the name of its picture; <see cref="description"/> is the line a person reads. Its box in an
/// image area is <c>GetRect</c>, which the detection client adds.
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
}
