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

    /// <summary>
    /// Redraws the pictures the app ships, one per PNG already in <paramref name="folder"/> that names a
    /// catalogue part. The app draws every other part's picture when it is first asked for, so the
    /// shipped set stays small however large the catalogue grows.
    /// </summary>
    /// <returns>How many pictures were written.</returns>
    public static int WriteShipped(PartCatalogue catalogue, string folder)
    {
        int written = 0;
        foreach (string file in Directory.GetFiles(folder, "*.png"))
        {
            CataloguePart? part = catalogue.Find(Path.GetFileNameWithoutExtension(file));
            if (part is not null)
            {
                File.WriteAllBytes(file, RenderPng(part));
                written++;
            }
        }

        return written;
    }
}
