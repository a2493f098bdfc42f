using KitLens.DetectionService.Detection;

namespace KitLens.DetectionService.Tests.Detection;

/// <summary>The mask operations against their plain definitions, on random masks of many shapes.</summary>
public sealed class MaskOperationsTests
{
    /// <summary>Masks as (width, height, share set); the largest is worked side by side.</summary>
    public static TheoryData<int, int, double> Masks => new()
    {
        { 1, 1, 0.5 },
        { 9, 1, 0.4 },
        { 1, 7, 0.4 },
        { 13, 11, 0.1 },
        { 40, 33, 0.55 },
        { 330, 250, 0.02 },
        { 330, 250, 0.6 },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Dilation_and_erosion_take_any_and_every_pixel_of_the_square_round_each(int width, int height, double share)
    {
        byte[] mask = RandomMask(width, height, share, 7);
        // A radius past the mask's sides only on the small ones: the plain definition is slow.
        foreach (int radius in width * height < 5000 ? new[] { 0, 1, 2, 5, 40 } : [0, 1, 2, 5])
        {
            byte[] dilated = MaskOperations.Dilate(mask, width, height, radius);
            byte[] eroded = MaskOperations.Erode(mask, width, height, radius);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    bool any = false;
                    bool every = true;
                    for (int dy = -radius; dy <= radius; dy++)
                    {
                        for (int dx = -radius; dx <= radius; dx++)
                        {
                            int nx = x + dx;
                            int ny = y + dy;
                            if (nx >= 0 && ny >= 0 && nx < width && ny < height)
                            {
                                any |= mask[ny * width + nx] != 0;
                                every &= mask[ny * width + nx] != 0;
                            }
                        }
                    }

                    Assert.True((dilated[y * width + x] != 0) == any, $"{width}x{height}, radius {radius}: dilation at ({x}, {y})");
                    Assert.True((eroded[y * width + x] != 0) == every, $"{width}x{height}, radius {radius}: erosion at ({x}, {y})");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Masks))]
    public void Filling_sets_every_clear_pixel_the_border_cannot_reach(int width, int height, double share)
    {
        byte[] mask = RandomMask(width, height, share, 11);
        var filled = (byte[])mask.Clone();
        MaskOperations.FillHoles(filled, width, height);

        // Reached from the border, one step at a time through clear pixels.
        var reached = new bool[mask.Length];
        var queue = new Queue<int>();
        for (int i = 0; i < mask.Length; i++)
        {
            int x = i % width;
            int y = i / width;
            if (mask[i] == 0 && (x == 0 || y == 0 || x == width - 1 || y == height - 1))
            {
                reached[i] = true;
                queue.Enqueue(i);
            }
        }

        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % width;
            foreach (int n in new[] { x > 0 ? i - 1 : -1, x < width - 1 ? i + 1 : -1, i - width, i + width })
            {
                if (n >= 0 && n < mask.Length && mask[n] == 0 && !reached[n])
                {
                    reached[n] = true;
                    queue.Enqueue(n);
                }
            }
        }

        for (int i = 0; i < mask.Length; i++)
        {
            Assert.True((filled[i] != 0) == !reached[i], $"{width}x{height}: pixel ({i % width}, {i / width})");
        }
    }

    /// <summary>Pixels set at random with the given share: many set ones leave clear holes to fill, few leave long runs to follow.</summary>
    private static byte[] RandomMask(int width, int height, double share, int seed)
    {
        var random = new Random(seed);
        var mask = new byte[width * height];
        for (int i = 0; i < mask.Length; i++)
        {
            mask[i] = random.NextDouble() < share ? (byte)1 : (byte)0;
        }

        return mask;
    }
}
