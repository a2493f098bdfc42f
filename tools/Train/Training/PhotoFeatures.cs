namespace KitLens.Train.Training;

/// <summary>
/// Backbone features of one photo at the network's input size: stride-8 and stride-16 maps, each cell's
/// channels together. <see cref="DecodedWidth"/> is the decoded photo's width, to scale truth boxes.
/// </summary>
internal sealed record PhotoFeatures(int InputWidth, int InputHeight, Half[] Stride8, Half[] Stride16, int DecodedWidth)
{
    public int Width8 => InputWidth / 8;

    public int Height8 => InputHeight / 8;

    public int Width16 => InputWidth / 16;

    public int Height16 => InputHeight / 16;
}
