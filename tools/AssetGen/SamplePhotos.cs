using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>
/// The app's bundled sample photos: a dozen table scenes from the whole palette and catalogue, taken
/// from 24 to 48 studs across, a few parts laid against each other, a few photos in portrait.
/// </summary>
public static class SamplePhotos
{
    public const int Count = 12;
    public const int MaxBytes = 500 * 1024;

    private static readonly SceneOptions Options = new(6, 12)
    {
        StudsAcross = null,
        FewestStudsAcross = 24,
        MostStudsAcross = 48,
        TouchingShare = 0.15,
        TransparentShare = 0.05,
    };

    public static void WriteAll(PartCatalogue catalogue, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var generator = new SceneGenerator(catalogue, seed);
        for (int i = 0; i < Count; i++)
        {
            bool portrait = i % 4 == 2;
            Scene scene = portrait ? generator.Next(1200, 1600, Options) : generator.Next(1600, 1200, Options);
            int quality = 85;
            byte[] jpeg = SceneRenderer.RenderJpeg(scene, quality);
            while (jpeg.Length > MaxBytes && quality > 40)
            {
                quality -= 5;
                jpeg = SceneRenderer.RenderJpeg(scene, quality);
            }

            File.WriteAllBytes(Path.Combine(folder, $"sample-{i + 1:D2}.jpg"), jpeg);
        }
    }
}
