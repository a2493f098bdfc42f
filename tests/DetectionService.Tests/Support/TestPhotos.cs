using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Support;

/// <summary>Photos for tests: generated table scenes with their truth, and tiny synthetic images.</summary>
public static class TestPhotos
{
    private static readonly Lazy<PartCatalogue> s_catalogue = new(PartCatalogue.LoadDefault);

    public static PartCatalogue Catalogue => s_catalogue.Value;

    /// <summary>A generated table photo (1600 x 1200 unless given) of solid-coloured parts, with the true boxes of its parts.</summary>
    public static LabelledPhoto Scene(int seed, int width = 1600, int height = 1200)
    {
        Scene scene = new SceneGenerator(Catalogue, seed).Next(width, height, new SceneOptions(4, 8) { TransparentShare = 0 });
        return LabelledPhoto.From($"scene-{seed}.jpg", scene, SceneRenderer.RenderJpeg(scene, 85));
    }

    /// <summary>A plain image of the given size and format.</summary>
    public static byte[] Plain(int width, int height, SKEncodedImageFormat format, SKColor? colour = null)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour ?? new SKColor(210, 205, 195));
        using SKData data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}
