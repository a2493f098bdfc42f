/*
 * Estimates, for each pixel, the colour the bare table would have there, as three floats that
 * Ratio later divides the smoothed colour by. FitSurface samples a coarse grid, starts from a flat
 * colour and alternates between choosing the samples near the current model and refitting it to
 * them. NormalMatrix builds the part of the equations the channels share; FitQuadratic solves it
 * once per channel. Terms and Evaluate must keep the same order of coefficients, and positions
 * must be scaled alike when fitting and when filling the result.
 */
namespace KitLens.DetectionService.Detection;

/// <summary>The table surface under the photo's lighting, fitted once per photo.</summary>
public sealed partial class PreparedImage
{
    private static float[] FitSurface(byte[] rgb, int w, int h)
    {
        // About 160 samples along the longer side: 1600 x 1200 gives a step of 10, first sample at
        // 5, so 160 x 120 = 19200 samples.
        int step = Math.Max(2, Math.Max(w, h) / 160);
        var xs = new List<double>();
        var ys = new List<double>();
        var samples = new List<(double R, double G, double B)>();
        for (int y = step / 2; y < h; y += step)
        {
            for (int x = step / 2; x < w; x += step)
            {
                int o = (y * w + x) * 3;
                // Positions run from -0.5 to just under 0.5 whatever the photo's size, which keeps
                // the squared and mixed terms of similar magnitude in the equations.
                xs.Add((double)x / w - 0.5);
                ys.Add((double)y / h - 0.5);
                samples.Add((rgb[o], rgb[o + 1], rgb[o + 2]));
            }
        }

        // Start from the brightest common colour: the surface covers most of the photo and is light.
        double[] start =
        [
            Percentile(samples.Select(s => s.R), 0.6),
            Percentile(samples.Select(s => s.G), 0.6),
            Percentile(samples.Select(s => s.B), 0.6),
        ];
        var coefficients = new double[3][];
        for (int c = 0; c < 3; c++)
        {
            // A flat surface at first: only the constant term is set, so the first round compares
            // every sample with one colour.
            coefficients[c] = [start[c], 0, 0, 0, 0, 0];
        }

        var inlier = new bool[samples.Count];
        for (int round = 0; round < 4; round++)
        {
            // Wide at first, as the flat start ignores uneven light, then narrower round the
            // fitted curve: at a surface value of 200, about 164 to 236 passes, later 184 to 216.
            double tolerance = round == 0 ? 0.18 : 0.08;
            int inliers = 0;
            for (int i = 0; i < samples.Count; i++)
            {
                double er = Evaluate(coefficients[0], xs[i], ys[i]);
                double eg = Evaluate(coefficients[1], xs[i], ys[i]);
                double eb = Evaluate(coefficients[2], xs[i], ys[i]);
                double dr = samples[i].R / er - 1;
                double dg = samples[i].G / eg - 1;
                double db = samples[i].B / eb - 1;
                // One channel out of tolerance rejects the sample. Choices are made afresh each
                // round, so a rejected sample can return; a zero estimate gives infinity or NaN,
                // which fails the test.
                inlier[i] = Math.Abs(dr) < tolerance && Math.Abs(dg) < tolerance && Math.Abs(db) < tolerance;
                if (inlier[i])
                {
                    inliers++;
                }
            }

            // Six coefficients need well-spread samples; with fewer than 12 the last coefficients
            // stand, which in the first round means the flat start.
            if (inliers < 12)
            {
                break;
            }

            // The three channels share their samples' places, so the normal equations' left side too.
            double[,] normal = NormalMatrix(xs, ys, inlier);
            coefficients[0] = FitQuadratic(normal, xs, ys, samples.Select(s => s.R).ToList(), inlier, coefficients[0]);
            coefficients[1] = FitQuadratic(normal, xs, ys, samples.Select(s => s.G).ToList(), inlier, coefficients[1]);
            coefficients[2] = FitQuadratic(normal, xs, ys, samples.Select(s => s.B).ToList(), inlier, coefficients[2]);
        }

        var surface = new float[w * h * 3];
        Parallel.For(0, h, y =>
        {
            double ny = (double)y / h - 0.5;
            for (int x = 0; x < w; x++)
            {
                double nx = (double)x / w - 0.5;
                int o = (y * w + x) * 3;
                for (int c = 0; c < 3; c++)
                {
                    // The floor of 8 keeps Ratio from dividing by zero or by a negative value
                    // where the quadratic dips.
                    surface[o + c] = (float)Math.Clamp(Evaluate(coefficients[c], nx, ny), 8, 255);
                }
            }
        });

        return surface;
    }

    private static double Evaluate(double[] k, double x, double y) =>
        k[0] + k[1] * x + k[2] * y + k[3] * x * x + k[4] * x * y + k[5] * y * y;

    /// <summary>The terms of the quadratic in x and y at one sample: 1, x, y, x², xy, y².</summary>
    private static void Terms(double x, double y, Span<double> terms)
    {
        terms[0] = 1;
        terms[1] = x;
        terms[2] = y;
        terms[3] = x * x;
        terms[4] = x * y;
        terms[5] = y * y;
    }

    /// <summary>The left side of the least-squares normal equations over the used samples (symmetric, filled both ways).</summary>
    private static double[,] NormalMatrix(List<double> xs, List<double> ys, bool[] use)
    {
        var normal = new double[6, 6];
        // Allocated once outside the loop, since stack space is freed only on return; Terms
        // overwrites all six slots each time.
        Span<double> terms = stackalloc double[6];
        for (int i = 0; i < xs.Count; i++)
        {
            if (!use[i])
            {
                continue;
            }

            Terms(xs[i], ys[i], terms);
            for (int r = 0; r < 6; r++)
            {
                for (int c = r; c < 6; c++)
                {
                    normal[r, c] += terms[r] * terms[c];
                }
            }
        }

        for (int r = 1; r < 6; r++)
        {
            for (int c = 0; c < r; c++)
            {
                normal[r, c] = normal[c, r];
            }
        }

        return normal;
    }

    /// <summary>Least squares of one channel's values, given the samples' <see cref="NormalMatrix"/>.</summary>
    private static double[] FitQuadratic(double[,] left, List<double> xs, List<double> ys, List<double> values, bool[] use, double[] fallback)
    {
        // Works on a copy, because elimination overwrites the matrix and the other channels still
        // need the left side; column 6 holds the right side.
        var normal = new double[6, 7];
        for (int r = 0; r < 6; r++)
        {
            for (int c = 0; c < 6; c++)
            {
                normal[r, c] = left[r, c];
            }
        }

        Span<double> terms = stackalloc double[6];
        for (int i = 0; i < values.Count; i++)
        {
            if (!use[i])
            {
                continue;
            }

            Terms(xs[i], ys[i], terms);
            for (int r = 0; r < 6; r++)
            {
                normal[r, 6] += terms[r] * values[i];
            }
        }

        // Gaussian elimination with partial pivoting on the 6x6 normal equations.
        for (int col = 0; col < 6; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < 6; r++)
            {
                if (Math.Abs(normal[r, col]) > Math.Abs(normal[pivot, col]))
                {
                    pivot = r;
                }
            }

            // No usable pivot means the samples do not determine all six terms, for example when
            // they lie on one line; the channel then keeps its previous coefficients.
            if (Math.Abs(normal[pivot, col]) < 1e-9)
            {
                return fallback;
            }

            for (int c = 0; c < 7; c++)
            {
                (normal[col, c], normal[pivot, c]) = (normal[pivot, c], normal[col, c]);
            }

            // Clears the column above the pivot as well as below, so no back substitution is
            // needed and each result is one division by the diagonal.
            for (int r = 0; r < 6; r++)
            {
                if (r == col)
                {
                    continue;
                }

                double factor = normal[r, col] / normal[col, col];
                for (int c = col; c < 7; c++)
                {
                    normal[r, c] -= factor * normal[col, c];
                }
            }
        }

        var result = new double[6];
        for (int r = 0; r < 6; r++)
        {
            result[r] = normal[r, 6] / normal[r, r];
        }

        return result;
    }

    /// <summary>
    /// Takes an actual value without interpolating, the rank rounded down: of 10 values, 0.6 gives
    /// 5.4 and so index 5, the sixth smallest. Needs at least one value.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double fraction)
    {
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(fraction * (sorted.Length - 1), 0, sorted.Length - 1)];
    }
}
