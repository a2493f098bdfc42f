namespace KitLens.DetectionService.Detection;

/// <summary>Side lengths of the rectangle that best describes a region, two ways.</summary>
internal static class RegionGeometry
{
    /// <summary>
    /// From second moments: a filled rectangle of sides a and b has variances a²/12 and b²/12 along its
    /// axes, so the eigenvalues of the pixel covariance give the sides directly.
    /// </summary>
    public static (double Long, double Short) FromMoments(PixelRegion region, int imageWidth)
    {
        (_, _, double cxx, double cyy, double cxy) = Moments(region, imageWidth);
        double mean = (cxx + cyy) / 2;
        double spread = Math.Sqrt(Math.Max(0, (cxx - cyy) * (cxx - cyy) / 4 + cxy * cxy));
        double major = mean + spread;
        double minor = Math.Max(0, mean - spread);

        // A pixel grid adds 1/12 px² of variance to a continuous shape; take it back out.
        return (Math.Sqrt(12 * Math.Max(0, major - 1.0 / 12)), Math.Sqrt(12 * Math.Max(0, minor - 1.0 / 12)));
    }

    /// <summary>The region's centre and pixel covariance (per pixel) in image coordinates.</summary>
    public static (double MeanX, double MeanY, double Cxx, double Cyy, double Cxy) Moments(PixelRegion region, int imageWidth)
    {
        double sx = 0;
        double sy = 0;
        foreach (int index in region.Pixels)
        {
            sx += index % imageWidth;
            sy += index / imageWidth;
        }

        double n = region.Area;
        double mx = sx / n;
        double my = sy / n;
        double cxx = 0;
        double cyy = 0;
        double cxy = 0;
        foreach (int index in region.Pixels)
        {
            double dx = index % imageWidth - mx;
            double dy = index / imageWidth - my;
            cxx += dx * dx;
            cyy += dy * dy;
            cxy += dx * dy;
        }
        return (mx, my, cxx / n, cyy / n, cxy / n);
    }

    /// <summary>
    /// The minimum-area enclosing rectangle of the region's outline, found by trying every edge
    /// direction of the convex hull (the optimal rectangle has one side on a hull edge).
    /// </summary>
    public static (double Long, double Short) FromContour(PixelRegion region, int imageWidth)
    {
        (double longSide, double shortSide, _) = RectangleOf(region, imageWidth);
        return (longSide, shortSide);
    }

    /// <summary>
    /// The minimum-area rectangle as in <see cref="FromContour"/>, with the direction of its long side
    /// (radians, y down). Unlike the second moments, it gives a square part's own axes.
    /// </summary>
    public static (double Long, double Short, double Angle) RectangleOf(PixelRegion region, int imageWidth)
    {
        // Pixel corners rather than centres, so that a one-pixel line still has width 1. The hull's
        // corners are those of each row's first and last pixel: every other corner lies between two
        // of them on its row's top or bottom line.
        int rows = region.MaxY - region.MinY + 1;
        var first = new int[rows];
        var last = new int[rows];
        Array.Fill(first, int.MaxValue);
        Array.Fill(last, int.MinValue);
        foreach (int index in region.Pixels)
        {
            int y = index / imageWidth;
            int x = index - y * imageWidth;
            int row = y - region.MinY;
            first[row] = Math.Min(first[row], x);
            last[row] = Math.Max(last[row], x);
        }

        var points = new List<(double X, double Y)>(4 * rows);
        for (int row = 0; row < rows; row++)
        {
            if (first[row] > last[row])
            {
                continue;
            }

            int y = region.MinY + row;
            points.Add((first[row], y));
            points.Add((first[row], y + 1));
            points.Add((last[row] + 1, y));
            points.Add((last[row] + 1, y + 1));
        }

        List<(double X, double Y)> hull = ConvexHull(points);
        if (hull.Count < 3)
        {
            int bw = region.MaxX - region.MinX + 1;
            int bh = region.MaxY - region.MinY + 1;
            return (Math.Max(bw, bh), Math.Min(bw, bh), bw >= bh ? 0 : Math.PI / 2);
        }

        double bestArea = double.MaxValue;
        (double Long, double Short, double Angle) best = (0, 0, 0);
        for (int i = 0; i < hull.Count; i++)
        {
            (double X, double Y) a = hull[i];
            (double X, double Y) b = hull[(i + 1) % hull.Count];
            double ex = b.X - a.X;
            double ey = b.Y - a.Y;
            double length = Math.Sqrt(ex * ex + ey * ey);
            if (length < 1e-9)
            {
                continue;
            }

            ex /= length;
            ey /= length;
            double minU = double.MaxValue;
            double maxU = double.MinValue;
            double minV = double.MaxValue;
            double maxV = double.MinValue;
            foreach ((double px, double py) in hull)
            {
                double u = px * ex + py * ey;
                double v = -px * ey + py * ex;
                minU = Math.Min(minU, u);
                maxU = Math.Max(maxU, u);
                minV = Math.Min(minV, v);
                maxV = Math.Max(maxV, v);
            }

            double du = maxU - minU;
            double dv = maxV - minV;
            if (du * dv < bestArea)
            {
                bestArea = du * dv;
                double along = Math.Atan2(ey, ex);
                best = du >= dv ? (du, dv, along) : (dv, du, along + Math.PI / 2);
            }
        }

        return best;
    }

    private static List<(double X, double Y)> ConvexHull(List<(double X, double Y)> points)
    {
        // Sorted by x, then y, each point once.
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var sorted = new List<(double X, double Y)>(points.Count);
        foreach ((double X, double Y) p in points)
        {
            if (sorted.Count == 0 || sorted[^1] != p)
            {
                sorted.Add(p);
            }
        }

        if (sorted.Count < 3)
        {
            return sorted;
        }

        static double Cross((double X, double Y) o, (double X, double Y) a, (double X, double Y) b) =>
            (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

        var hull = new List<(double X, double Y)>();
        foreach ((double X, double Y) p in sorted)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(p);
        }

        int lower = hull.Count + 1;
        for (int i = sorted.Count - 2; i >= 0; i--)
        {
            (double X, double Y) p = sorted[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(p);
        }

        hull.RemoveAt(hull.Count - 1);
        return hull;
    }
}
