namespace KitLens.DetectionService.Learned;

/// <summary>
/// What the detector's head gives per cell of its stride-8 grid, channel by channel. Lengths are
/// natural logarithms of network-input pixels over <see cref="LengthUnit"/>; the trainer and the
/// service both read this layout.
/// </summary>
internal static class HeadLayout
{
    public const int Stride = 8;

    /// <summary>Network-input pixels that a predicted log length of 0 stands for.</summary>
    public const float LengthUnit = 16;

    /// <summary>Logit of "a part's centre lies in this cell".</summary>
    public const int Centre = 0;

    /// <summary>Log distances from the cell's centre to the box's left, top, right and bottom edges.</summary>
    public const int Left = 1;
    public const int Top = 2;
    public const int Right = 3;
    public const int Bottom = 4;

    /// <summary>Log long and short side of the part's top face.</summary>
    public const int LongSide = 5;
    public const int ShortSide = 6;

    /// <summary>Log stud pitch where the part lies: trained as a side task; naming measures the pitch on the photo itself.</summary>
    public const int StudPitch = 7;

    public const int Channels = 8;

    /// <summary>The graph's single output: all channels, 1 x <see cref="Channels"/> x height/8 x width/8.</summary>
    public const string OutputName = "head";
}
