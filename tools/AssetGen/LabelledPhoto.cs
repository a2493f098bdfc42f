namespace KitLens.AssetGen;

/// <summary>
/// A generated photo with the true box (fractions, y down) and name of every part in it, and the
/// number of stud pitches across its long side at its centre.
/// </summary>
public sealed record LabelledPhoto(string FileName, byte[] Jpeg, int Width, int Height, IReadOnlyList<TruthBox> Truth, double StudsAcross = 0)
{
    /// <summary>The truth of a rendered scene.</summary>
    public static LabelledPhoto From(string fileName, Scene scene, byte[] jpeg)
    {
        var truth = scene.Parts.Select(p =>
        {
            (double x0, double y0, double x1, double y1) = scene.Bounds(p);
            return new TruthBox(p.Part.Name, p.Part.Colour.Name, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height, p.Touching);
        }).ToList();
        return new LabelledPhoto(fileName, jpeg, scene.Width, scene.Height, truth, Math.Max(scene.Width, scene.Height) / scene.StudPitch);
    }
}
