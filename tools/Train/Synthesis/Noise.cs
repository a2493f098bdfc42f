/*
 * Sums random grids, each half as strong as the one before, as signed offsets from mid-grey, then
 * turns the sum into a grey bitmap that the caller owns and must dispose.
 */
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>Smooth random fields made the cheap way: a tiny random bitmap drawn large with linear filtering.</summary>
internal static class Noise
{
    /// <summary>A size x size grey field whose detail has about <paramref name="cells"/> blobs across, 0-255 around 128.</summary>
    public static SKBitmap Field(Random random, int size, int cells, int octaves = 3)
    {
        var result = new float[size * size];
        float amplitude = 1;
        float total = 0;
        for (int octave = 0; octave < octaves; octave++)
        {
            // 4 cells give grids 4, 8 and 16 across. The floor of 2 leaves something to blend
            // between: 1 cell gives 2, 2 and 4.
            int n = Math.Max(2, cells << octave);
            using var small = new SKBitmap(new SKImageInfo(n, n, SKColorType.Gray8, SKAlphaType.Opaque));
            var bytes = new byte[n * n];
            random.NextBytes(bytes);
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, small.GetPixels(), bytes.Length);
            using var large = new SKBitmap(new SKImageInfo(size, size, SKColorType.Gray8, SKAlphaType.Opaque));
            small.ScalePixels(large, new SKSamplingOptions(SKCubicResampler.Mitchell));
            ReadOnlySpan<byte> pixels = large.GetPixelSpan();
            for (int i = 0; i < result.Length; i++)
            {
                result[i] += amplitude * (pixels[i] - 128);
            }

            total += amplitude;
            amplitude *= 0.5f;
        }

        var field = new SKBitmap(new SKImageInfo(size, size, SKColorType.Gray8, SKAlphaType.Opaque));
        var output = new byte[size * size];
        for (int i = 0; i < output.Length; i++)
        {
            // Dividing by the summed amplitudes (1.75 for three octaves) gives a weighted mean, so
            // at least one octave is needed. The factor 1.6 widens the contrast and can overshoot:
            // a mean of 100 gives 288, clamped to 255.
            output[i] = (byte)Math.Clamp(128 + result[i] / total * 1.6f, 0, 255);
        }

        System.Runtime.InteropServices.Marshal.Copy(output, 0, field.GetPixels(), output.Length);
        return field;
    }
}
