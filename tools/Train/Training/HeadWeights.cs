namespace KitLens.Train.Training;

/// <summary>
/// The head's parameters as the trainer holds them. The first layer sees the 3 x 3 neighbourhood of a
/// stride-8 cell (128 channels a tap), of the stride-16 cell above it (256 channels a tap) and the
/// stride-32 cell above both (512 channels), each input divided by its channel's typical size; two
/// 1 x 1 layers follow. Input k of the first layer is tap t, channel c: k = t * 128 + c for the
/// stride-8 map, 1152 + t * 256 + c for the stride-16 map, t = (dy + 1) * 3 + (dx + 1), and 3456 + c
/// for the stride-32 map.
/// </summary>
internal sealed class HeadWeights
{
    public const int Inputs8 = 9 * FeatureBank.Channels8;
    public const int Inputs16 = 9 * FeatureBank.Channels16;
    public const int Inputs = Inputs8 + Inputs16 + FeatureBank.Channels32;

    public HeadWeights(int hidden1, int hidden2, int outputs)
    {
        Hidden1 = hidden1;
        Hidden2 = hidden2;
        Outputs = outputs;
        Scale8 = new float[FeatureBank.Channels8];
        Scale16 = new float[FeatureBank.Channels16];
        Scale32 = new float[FeatureBank.Channels32];
        W1 = new float[Inputs * hidden1];
        B1 = new float[hidden1];
        W2 = new float[hidden2 * hidden1];
        B2 = new float[hidden2];
        W3 = new float[outputs * hidden2];
        B3 = new float[outputs];
    }

    public int Hidden1 { get; }

    public int Hidden2 { get; }

    public int Outputs { get; }

    /// <summary>Per-channel factor the features are multiplied by before the first layer.</summary>
    public float[] Scale8 { get; }

    public float[] Scale16 { get; }

    public float[] Scale32 { get; }

    /// <summary>First layer, input-major: weight of input k for unit j at k * Hidden1 + j.</summary>
    public float[] W1 { get; }

    public float[] B1 { get; }

    /// <summary>Second layer, unit-major: weight of input i for unit j at j * Hidden1 + i.</summary>
    public float[] W2 { get; }

    public float[] B2 { get; }

    /// <summary>Output layer, unit-major: weight of input i for output o at o * Hidden2 + i.</summary>
    public float[] W3 { get; }

    public float[] B3 { get; }

    public IEnumerable<float[]> Parameters => [W1, B1, W2, B2, W3, B3];
}
