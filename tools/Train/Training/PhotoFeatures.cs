namespace KitLens.Train.Training;

/// <summary>
/// Backbone features of one photo at the network's input size: stride-8, 16 and 32 maps, each cell's
/// channels together, stored as <see cref="FeatureBank"/> keeps them. <see cref="DecodedWidth"/> is the
/// decoded photo's width, to scale truth boxes.
/// </summary>
internal sealed record PhotoFeatures(int InputWidth, int InputHeight, byte[] Stride8, byte[] Stride16, byte[] Stride32, int DecodedWidth)
{
    public int Width8 => InputWidth / 8;

    public int Height8 => InputHeight / 8;

    public int Width16 => InputWidth / 16;

    public int Height16 => InputHeight / 16;

    public int Width32 => InputWidth / 32;

    public int Height32 => InputHeight / 32;
}
