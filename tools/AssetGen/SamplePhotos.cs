using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>The app's bundled sample photos: a dozen table scenes, a few of them in portrait.</summary>
public static class SamplePhotos
{
    public const int Count = 12;
    public const int MaxBytes = 500 * 1024;

    public static void WriteAll(PartCatalogue catalogue, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var generator = new SceneGenerator(catalogue, seed);
        for (int i = 0; i < Count; i++)
        {
            bool portrait = i % 4 == 2;
            Scene scene = portrait ? generator.Next(1200, 1600, 6, 12) : generator.Next(1600, 1200, 6, 12);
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
