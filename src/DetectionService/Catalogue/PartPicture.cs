using SkiaSharp;

namespace KitLens.DetectionService.Catalogue;

/// <summary>
/// A part's catalogue picture: the part seen from above, turned a little so that its length shows,
/// with its shadow, on a transparent square. The same drawing serves the pictures the app ships and
/// those it draws when first asked for one.
/// </summary>
public static class PartPicture
{
    public const int DefaultSize = 256;

    /// <summary>The picture as PNG bytes, <paramref name="size"/> pixels square.</summary>
    public static byte[] RenderPng(CataloguePart part, int size = DefaultSize)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float scale = size / 256f;
            float pitch = Math.Min(200f / part.Length, 120f / part.Width) * scale;
            float angle = part.Length == part.Width ? 0 : -12;
            PartPainter.DrawShadow(canvas, part, size / 2f, size / 2f, angle, pitch);
            PartPainter.DrawPart(canvas, part, size / 2f, size / 2f, angle, pitch);
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
