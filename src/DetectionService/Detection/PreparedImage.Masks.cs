namespace KitLens.DetectionService.Detection;

/// <summary>The photo's edges and the pixels that are not the table.</summary>
public sealed partial class PreparedImage
{
    /// <summary>Darker than this share of the surface, a neutral pixel is too dark for a shadow of a part on a light table.</summary>
    private const float DeepestShadow = 0.3f;

    /// <summary>A foreground pixel the colour alone cannot tell from a shadow, until the outlines are known.</summary>
    private const byte Undecided = 2;

    /// <summary>The radius that closes outlines into loops, in pixels; small enough for the finest scale.</summary>
    public int OutlineClosing => Math.Max(1, (int)Math.Round(Math.Max(Width, Height) / 560.0));

    /// <summary>
    /// Pixels whose colour departs from the surface (and, on the same pass, every pixel's balanced
    /// luminance). A pixel that is only darker, with the surface's
    /// own tint, may be a shadow or a grey part; it counts when it lies inside a closed outline of
    /// sharp edges (a part's edge is sharp, a shadow's soft) or is darker than any shadow.
    /// </summary>
    private byte[] BuildForeground(DetectorSettings settings)
    {
        int w = Width;
        int h = Height;
        var mask = new byte[w * h];
        float threshold = (float)settings.ColourDeviation;
        int undecided = 0;
        Parallel.For(0, h, y =>
        {
            for (int i = y * w, end = i + w; i < end; i++)
            {
                Ratio(i, out float r, out float g, out float b);
                _luminance[i] = Luminance(r * _target[0], g * _target[1], b * _target[2]);
                float deviation = Math.Max(Math.Abs(r - 1), Math.Max(Math.Abs(g - 1), Math.Abs(b - 1)));
                if (deviation <= threshold)
                {
                    continue;
                }

                float mean = (r + g + b) / 3;
                float spread = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
                bool neutralDarker = mean < 0.97f && spread < 0.085f * (mean + 0.3f);
                mask[i] = !neutralDarker || mean < DeepestShadow ? (byte)1 : Undecided;
                if (mask[i] == Undecided)
                {
                    Interlocked.Exchange(ref undecided, 1);
                }
            }
        });

        // Shadow or grey part: the closed outlines decide, made once and outside the rows' loop (a row
        // waiting for them there would hold a thread that their own work is queued for).
        if (undecided != 0)
        {
            byte[] enclosed = EnclosedByEdges();
            Parallel.For(0, h, y =>
            {
                for (int i = y * w, end = i + w; i < end; i++)
                {
                    if (mask[i] == Undecided)
                    {
                        mask[i] = enclosed[i];
                    }
                }
            });
        }

        // Opening drops speckle noise; filling closes the shaded stud rims of pale parts.
        mask = MaskOperations.Dilate(MaskOperations.Erode(mask, w, h, 1), w, h, 1);
        MaskOperations.FillHoles(mask, w, h);
        return mask;
    }

    /// <summary>Pixels inside closed outlines of strong edges, outlines included; made once per photo and shared, so not to be changed.</summary>
    public byte[] EnclosedByEdges() => _enclosed.Value;

    private byte[] FindEnclosed()
    {
        int close = OutlineClosing;
        byte[] closed = MaskOperations.Dilate(Edges, Width, Height, close);
        MaskOperations.FillHoles(closed, Width, Height);
        return MaskOperations.Erode(closed, Width, Height, close);
    }

    /// <summary>
    /// Sobel of the strongest channel, thinned to the ridge of the gradient (a pixel stays an edge
    /// only where the gradient is no weaker on either side along its own direction), so that an
    /// outline lies on the part's true edge instead of spreading into a blurred band around it.
    /// </summary>
    private byte[] FindEdges(double edgeThreshold)
    {
        int w = Width;
        int h = Height;
        byte[] rgb = Smoothed;
        var magnitude = new float[w * h];
        var direction = new byte[w * h];
        Parallel.For(1, Math.Max(1, h - 1), y =>
        {
            for (int x = 1; x < w - 1; x++)
            {
                int i = y * w + x;
                int strongest = 0;
                int bestGx = 0;
                int bestGy = 0;
                for (int c = 0; c < 3; c++)
                {
                    int up = (i - w) * 3 + c;
                    int mid = i * 3 + c;
                    int down = (i + w) * 3 + c;
                    int gx = rgb[up + 3] + 2 * rgb[mid + 3] + rgb[down + 3] - rgb[up - 3] - 2 * rgb[mid - 3] - rgb[down - 3];
                    int gy = rgb[down - 3] + 2 * rgb[down] + rgb[down + 3] - rgb[up - 3] - 2 * rgb[up] - rgb[up + 3];

                    // Squares of whole steps, exact: the strongest channel is the one with the largest.
                    int squared = gx * gx + gy * gy;
                    if (squared > strongest)
                    {
                        strongest = squared;
                        bestGx = gx;
                        bestGy = gy;
                    }
                }

                magnitude[i] = MathF.Sqrt(strongest) / 4;
                direction[i] = Octant(bestGx, bestGy);
            }
        });

        var edges = new byte[w * h];
        float threshold = (float)edgeThreshold;
        int[] steps = [1, w + 1, w, w - 1];
        Parallel.For(1, Math.Max(1, h - 1), y =>
        {
            for (int x = 1; x < w - 1; x++)
            {
                int i = y * w + x;
                float m = magnitude[i];
                int step = steps[direction[i]];
                if (m > threshold && m >= magnitude[i - step] && m >= magnitude[i + step])
                {
                    edges[i] = 1;
                }
            }
        });

        return edges;
    }

    /// <summary>
    /// The gradient's direction folded to one of four: 0 horizontal, 1 falling diagonal, 2 vertical,
    /// 3 rising diagonal, each the 45 degrees round its axis. The bounds lie at tan(22.5°) = √2 - 1 and
    /// tan(67.5°) = √2 + 1, which whole steps never meet, so comparing squares of whole numbers tells
    /// the sector exactly.
    /// </summary>
    internal static byte Octant(int gx, int gy)
    {
        if (gy < 0 || (gy == 0 && gx < 0))
        {
            gx = -gx;
            gy = -gy;
        }

        long across = Math.Abs(gx);
        long twiceSquare = 2 * across * across;
        long nearHorizontal = gy + across;
        if (nearHorizontal * nearHorizontal < twiceSquare || (gx == 0 && gy == 0))
        {
            return 0;
        }

        long nearVertical = gy - across;
        if (nearVertical >= 0 && nearVertical * nearVertical >= twiceSquare)
        {
            return 2;
        }

        return gx > 0 ? (byte)1 : (byte)3;
    }
}
