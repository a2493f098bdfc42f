/// <summary>One box of the detection, with the photo as the user knows it (its own file name and path).</summary>
public sealed record FoundBox(string Photo, string Path, string Model, string Part, string Description, double Confidence,
    double Xmin, double Ymin, double Xmax, double Ymax);
