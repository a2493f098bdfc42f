using KitLens.DetectionService.Catalogue;
using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>One PNG per catalogue part, named after the part, on a transparent background.</summary>
public static class CataloguePictures
{
    public const int Size = 256;

    public static byte[] RenderPng(CataloguePart part)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float pitch = Math.Min(200f / part.Length, 120f / part.Width);
            float angle = part.Length == part.Width ? 0 : -12;
            PartPainter.DrawShadow(canvas, part, Size / 2f, Size / 2f, angle, pitch);
            PartPainter.DrawPart(canvas, part, Size / 2f, Size / 2f, angle, pitch);
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void WriteAll(PartCatalogue catalogue, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (CataloguePart part in catalogue.Parts)
        {
            File.WriteAllBytes(Path.Combine(folder, part.Name + ".png"), RenderPng(part));
        }
    }
}
