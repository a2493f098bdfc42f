namespace KitLens.DetectionService.Detection;

/// <summary>Binary-mask operations on byte masks (0 or 1), row-major.</summary>
internal static class MaskOperations
{
    /// <summary>Masks of fewer pixels than this (a part's own neighbourhood) are worked a row after another.</summary>
    private const int ParallelPixels = 1 << 16;

    /// <summary>Square dilation of the given radius.</summary>
    public static byte[] Dilate(byte[] mask, int width, int height, int radius) =>
        Morph(mask, width, height, radius, dilate: true);

    /// <summary>Square erosion of the given radius; pixels outside the image count as set.</summary>
    public static byte[] Erode(byte[] mask, int width, int height, int radius) =>
        Morph(mask, width, height, radius, dilate: false);

    /// <summary>Sets every pixel that the image border cannot reach through clear pixels.</summary>
    public static void FillHoles(byte[] mask, int width, int height)
    {
        var outside = new byte[mask.Length];
        var stack = new Stack<int>();
        void Seed(int index)
        {
            if (mask[index] == 0 && outside[index] == 0)
            {
                outside[index] = 1;
                stack.Push(index);
            }
        }

        for (int x = 0; x < width; x++)
        {
            Seed(x);
            Seed((height - 1) * width + x);
        }

        for (int y = 0; y < height; y++)
        {
            Seed(y * width);
            Seed(y * width + width - 1);
        }

        while (stack.Count > 0)
        {
            int index = stack.Pop();
            int x = index % width;
            int y = index / width;
            if (x > 0)
            {
                Seed(index - 1);
            }

            if (x < width - 1)
            {
                Seed(index + 1);
            }

            if (y > 0)
            {
                Seed(index - width);
            }

            if (y < height - 1)
            {
                Seed(index + width);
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

        var result = new byte[mask.Length];
        ForEachRow(width, height, y =>
        {
            Span<byte> target = result.AsSpan(y * width, width);
            target.Fill(miss);
            for (int k = Math.Max(0, y - radius); k <= Math.Min(height - 1, y + radius); k++)
            {
                ReadOnlySpan<byte> source = horizontal.AsSpan(k * width, width);
                for (int x = 0; x < width; x++)
                {
                    if (source[x] == hit)
                    {
                        target[x] = hit;
                    }
                }
            }
        });

        return result;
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
