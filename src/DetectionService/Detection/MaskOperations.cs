namespace KitLens.DetectionService.Detection;

/// <summary>Binary-mask operations on byte masks (0 or 1), row-major.</summary>
internal static class MaskOperations
{
    /// <summary>Masks of fewer pixels than this (a part's own neighbourhood) are worked a row after another.</summary>
    private const int ParallelPixels = 1 << 16;

    /// <summary>Rows a band of the columns' pass slides its window over; the bands are worked side by side.</summary>
    private const int BandRows = 32;

    /// <summary>Square dilation of the given radius.</summary>
    public static byte[] Dilate(byte[] mask, int width, int height, int radius) =>
        Morph(mask, width, height, radius, dilate: true);

    /// <summary>Square erosion of the given radius; pixels outside the image count as set.</summary>
    public static byte[] Erode(byte[] mask, int width, int height, int radius) =>
        Morph(mask, width, height, radius, dilate: false);

    /// <summary>Sets every pixel that the image border cannot reach through clear pixels.</summary>
    public static void FillHoles(byte[] mask, int width, int height)
    {
        if (mask.Length == 0)
        {
            return;
        }

        // Runs of clear pixels along a row are reached whole, and the rows above and below are looked
        // at along the run for runs not reached yet, one seed each.
        var outside = new byte[mask.Length];
        var seeds = new Stack<int>();
        bool Open(int index) => mask[index] == 0 && outside[index] == 0;
        void SeedRuns(int row, int from, int to)
        {
            bool inRun = false;
            for (int x = from; x <= to; x++)
            {
                bool open = Open(row * width + x);
                if (open && !inRun)
                {
                    seeds.Push(row * width + x);
                }

                inRun = open;
            }
        }

        SeedRuns(0, 0, width - 1);
        SeedRuns(height - 1, 0, width - 1);
        for (int y = 0; y < height; y++)
        {
            if (Open(y * width))
            {
                seeds.Push(y * width);
            }

            if (Open(y * width + width - 1))
            {
                seeds.Push(y * width + width - 1);
            }
        }

        while (seeds.Count > 0)
        {
            int seed = seeds.Pop();
            if (!Open(seed))
            {
                continue;
            }

            int y = seed / width;
            int start = y * width;
            int left = seed - start;
            int right = left;
            while (left > 0 && Open(start + left - 1))
            {
                left--;
            }

            while (right < width - 1 && Open(start + right + 1))
            {
                right++;
            }

            outside.AsSpan(start + left, right - left + 1).Fill(1);
            if (y > 0)
            {
                SeedRuns(y - 1, left, right);
            }

            if (y < height - 1)
            {
                SeedRuns(y + 1, left, right);
            }
        }

        for (int i = 0; i < mask.Length; i++)
        {
            if (outside[i] == 0)
            {
                mask[i] = 1;
            }
        }
    }

    /// <summary>8-connected regions of set pixels with at least <paramref name="minimumArea"/> pixels.</summary>
    public static List<PixelRegion> FindRegions(byte[] mask, int width, int height, int minimumArea)
    {
        var regions = new List<PixelRegion>();
        var visited = new byte[mask.Length];
        var stack = new Stack<int>();
        var pixels = new List<int>();
        for (int start = 0; start < mask.Length; start++)
        {
            if (mask[start] == 0 || visited[start] != 0)
            {
                continue;
            }

            pixels.Clear();
            visited[start] = 1;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int index = stack.Pop();
                pixels.Add(index);
                int x = index % width;
                int y = index / width;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if (ny < 0 || ny >= height)
                    {
                        continue;
                    }

                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if (nx < 0 || nx >= width)
                        {
                            continue;
                        }

                        int neighbour = ny * width + nx;
                        if (mask[neighbour] != 0 && visited[neighbour] == 0)
                        {
                            visited[neighbour] = 1;
                            stack.Push(neighbour);
                        }
                    }
                }
            }

            if (pixels.Count >= minimumArea)
            {
                regions.Add(new PixelRegion(pixels.ToArray(), width));
            }
        }

        return regions;
    }

    private static byte[] Morph(byte[] mask, int width, int height, int radius, bool dilate)
    {
        if (radius <= 0)
        {
            return (byte[])mask.Clone();
        }

        byte hit = dilate ? (byte)1 : (byte)0;
        byte miss = dilate ? (byte)0 : (byte)1;

        // Rows first (a running count of hits in the window), then columns, both a row at a time, the
        // rows side by side.
        var horizontal = new byte[mask.Length];
        ForEachRow(width, height, y =>
        {
            ReadOnlySpan<byte> source = mask.AsSpan(y * width, width);
            Span<byte> target = horizontal.AsSpan(y * width, width);
            int hits = 0;
            for (int k = 0; k < Math.Min(width, radius); k++)
            {
                hits += source[k] == hit ? 1 : 0;
            }

            for (int x = 0; x < width; x++)
            {
                if (x + radius < width && source[x + radius] == hit)
                {
                    hits++;
                }

                if (x - radius - 1 >= 0 && source[x - radius - 1] == hit)
                {
                    hits--;
                }

                target[x] = hits > 0 ? hit : miss;
            }
        });

        // Columns: a running count of hits per column over the window of rows, slid down a band of
        // rows at a time, so that the radius costs nothing per pixel.
        var result = new byte[mask.Length];
        int bands = (height + BandRows - 1) / BandRows;
        ForEachBand(width, height, bands, band =>
        {
            int top = band * BandRows;
            int bottom = Math.Min(height, top + BandRows);
            var hits = new int[width];
            for (int k = Math.Max(0, top - radius - 1); k < Math.Min(height, top + radius); k++)
            {
                Count(horizontal.AsSpan(k * width, width), hits, hit, 1);
            }

            for (int y = top; y < bottom; y++)
            {
                if (y + radius < height)
                {
                    Count(horizontal.AsSpan((y + radius) * width, width), hits, hit, 1);
                }

                if (y - radius - 1 >= 0)
                {
                    Count(horizontal.AsSpan((y - radius - 1) * width, width), hits, hit, -1);
                }

                Span<byte> target = result.AsSpan(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    target[x] = hits[x] > 0 ? hit : miss;
                }
            }
        });

        return result;
    }

    /// <summary>Adds <paramref name="step"/> to the count of every column whose pixel in the row is a hit.</summary>
    private static void Count(ReadOnlySpan<byte> row, int[] hits, byte hit, int step)
    {
        for (int x = 0; x < row.Length; x++)
        {
            if (row[x] == hit)
            {
                hits[x] += step;
            }
        }
    }

    /// <summary>Runs the body for every band of rows; side by side where the mask is large enough for that to pay.</summary>
    private static void ForEachBand(int width, int height, int bands, Action<int> body)
    {
        if ((long)width * height < ParallelPixels)
        {
            for (int band = 0; band < bands; band++)
            {
                body(band);
            }

            return;
        }

        Parallel.For(0, bands, body);
    }

    /// <summary>Runs the body for every row; side by side where the mask is large enough for that to pay.</summary>
    private static void ForEachRow(int width, int height, Action<int> body)
    {
        if ((long)width * height < ParallelPixels)
        {
            for (int y = 0; y < height; y++)
            {
                body(y);
            }

            return;
        }

        Parallel.For(0, height, body);
    }
}
