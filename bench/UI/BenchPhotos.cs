using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using SkiaSharp;

namespace KitLens.Bench.UI;

/// <summary>The photo the frame benchmarks draw, as an engine texture and as the raw SkiaSharp image beside it.</summary>
internal static class BenchPhotos
{
    /// <summary>A smooth gradient with fine texture, so scaling it costs what a real photo costs.</summary>
    public static Texture2D Make(int width, int height)
    {
        var texture = new Texture2D(width, height);
        Span<Color32> pixels = texture.GetPixelSpan();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = new Color32((byte)(150 + (x * 60 / width)), (byte)(130 + (y * 60 / height)), (byte)(100 + ((x ^ y) & 31)), 255);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The texture as an immutable SkiaSharp image, rows top first (textures keep theirs bottom first).</summary>
    public static SKImage RawImageOf(Texture2D texture)
    {
        Color32[] pixels = texture.GetPixels32();
        using var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                Color32 c = pixels[((texture.Height - 1 - y) * texture.Width) + x];
                bitmap.SetPixel(x, y, new SKColor(c.R, c.G, c.B, c.A));
            }
        }
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }
}
