namespace KitLens.DetectionService.Learned;

/// <summary>The head's output for one photo: <see cref="HeadLayout.Channels"/> planes of <see cref="Width"/> x <see cref="Height"/> cells.</summary>
internal sealed class HeadMaps
{
    public HeadMaps(float[] values, int width, int height, int inputWidth, int inputHeight)
    {
        if (values.Length != HeadLayout.Channels * width * height)
        {
            throw new ArgumentException("Head output does not match its grid.", nameof(values));
        }

        Values = values;
        Width = width;
        Height = height;
        InputWidth = inputWidth;
        InputHeight = inputHeight;
    }

    /// <summary>Channel-major values: channel c of cell (x, y) is at (c * Height + y) * Width + x.</summary>
    public float[] Values { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Size of the network input the grid covers, in pixels.</summary>
    public int InputWidth { get; }

    public int InputHeight { get; }

    public float this[int channel, int x, int y] => Values[(channel * Height + y) * Width + x];
}
