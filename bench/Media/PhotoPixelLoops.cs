/*
 * Turns a texture by a quarter and makes a centred thumbnail, one pixel at a time on a single
 * thread. Both methods read the source through its pixel span, fill a new array and return a new
 * texture that the caller must dispose. The turn copies each pixel once, while the resample blends
 * four source pixels per target pixel, so its loop count depends on the target size and not on the
 * source.
 */
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Bench.Media;

/// <summary>
/// The photo helpers' pixel loops written out plainly over a texture's pixels (rows bottom-first), so the
/// benchmark measures what a straightforward port costs.
/// </summary>
internal static class PhotoPixelLoops
{
    /// <summary>A quarter turn: destination index (c + 1) × H − r − 1 takes source N − 1 − (r × W + c) clockwise, r × W + c otherwise.</summary>
    public static Texture2D QuarterTurn(Texture2D source, bool clockwise)
    {
        int width = source.Width;
        int height = source.Height;
        int count = width * height;
        ReadOnlySpan<Color32> pixels = source.GetPixelSpan();
        // The array may start uninitialised because the loops write each index from 0 to count - 1
        // exactly once.
        Color32[] turned = GC.AllocateUninitializedArray<Color32>(count);
        for (int r = 0; r < height; r++)
        {
            int rowStart = r * width;
            for (int c = 0; c < width; c++)
            {
                // For a 3 x 2 source turned clockwise, r = 0 and c = 0 read index 5, the top right
                // pixel, and write index 1, the bottom right of the 2 x 3 result.
                int from = clockwise ? count - 1 - (rowStart + c) : rowStart + c;
                turned[((c + 1) * height) - r - 1] = pixels[from];
            }
        }
        return Texture2D.CreateFromPixels(height, width, turned, mipChain: false);
    }

    /// <summary>The largest centred region with the target's proportions, scaled with bilinear filtering.</summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int targetWidth, int targetHeight)
    {
        int width = source.Width;
        int height = source.Height;
        ReadOnlySpan<Color32> pixels = source.GetPixelSpan();
        float sourceAspect = (float)width / height;
        float targetAspect = (float)targetWidth / targetHeight;
        float factor;
        int xOffset = 0;
        int yOffset = 0;
        // A source wider than the target is fitted by height and cropped at the sides. For 4000 x
        // 3000 to 200 x 200 the factor is 200 / 3000 and xOffset is (4000 - 3000) * 0.5 = 500, so
        // the columns start at 500 and step by 15.
        if (sourceAspect > targetAspect)
        {
            factor = (float)targetHeight / height;
            xOffset = (int)((width - (height * targetAspect)) * 0.5f);
        }
        else
        {
            factor = (float)targetWidth / width;
            yOffset = (int)((height - (width / targetAspect)) * 0.5f);
        }
        var target = new Color32[targetWidth * targetHeight];
        for (int y = 0; y < targetHeight; y++)
        {
            // The clamp keeps both neighbouring rows inside the source. When py is a whole number,
            // y0 equals y1 and fy is 0, so that row is taken unblended.
            float py = Math.Clamp(yOffset + (y / factor), 0, height - 1);
            int y0 = (int)MathF.Floor(py);
            int y1 = (int)MathF.Ceiling(py);
            float fy = py - y0;
            for (int x = 0; x < targetWidth; x++)
            {
                float px = Math.Clamp(xOffset + (x / factor), 0, width - 1);
                int x0 = (int)MathF.Floor(px);
                int x1 = (int)MathF.Ceiling(px);
                float fx = px - x0;
                // The first digit stands for the column (x0 or x1) and the second for the row (y0
                // or y1), the order Blend expects.
                Color32 c11 = pixels[x0 + (width * y0)];
                Color32 c12 = pixels[x0 + (width * y1)];
                Color32 c21 = pixels[x1 + (width * y0)];
                Color32 c22 = pixels[x1 + (width * y1)];
                target[x + (y * targetWidth)] = new Color32(
                    Blend(c11.R, c12.R, c21.R, c22.R, fx, fy),
                    Blend(c11.G, c12.G, c21.G, c22.G, fx, fy),
                    Blend(c11.B, c12.B, c21.B, c22.B, fx, fy),
                    Blend(c11.A, c12.A, c21.A, c22.A, fx, fy));
            }
        }
        Texture2D result = Texture2D.CreateFromPixels(targetWidth, targetHeight, target, mipChain: true);
        result.Apply(updateMipmaps: true);
        return result;
    }

    /// <summary>
    /// Blends one channel along y in both columns, then along x between the two results. With 0 in
    /// the lower row, 255 in the upper and fy = 0.5, the value is 127.5, which rounds to the even
    /// 128.
    /// </summary>
    private static byte Blend(byte c11, byte c12, byte c21, byte c22, float fx, float fy)
    {
        float a = Lerp(c11 / 255f, c12 / 255f, fy);
        float b = Lerp(c21 / 255f, c22 / 255f, fy);
        float v = Math.Clamp(Lerp(a, b, fx), 0f, 1f) * 255f;
        return (byte)MathF.Round(v, MidpointRounding.ToEven);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
