namespace KitLens.Train.Synthesis;

/// <summary>
/// What to generate: the photo's size, its contents and, where set, the conditions it must meet
/// (unset ones are drawn at random). <see cref="HeldOut"/> picks surfaces from the held-out textures.
/// </summary>
public sealed record SceneRequest(int Width, int Height)
{
    public SceneContents Contents { get; init; } = SceneContents.Parts;

    public bool? Textured { get; init; }

    public bool? Touching { get; init; }

    public bool? Tilted { get; init; }

    public bool? Near { get; init; }

    public bool HeldOut { get; init; }

    /// <summary>Lay exactly these parts (world units: photo pixels from the photo's centre) instead of random ones.</summary>
    public IReadOnlyList<SynthPart>? Parts { get; init; }

    /// <summary>Stud pitches across the photo's long side; unset, it follows from <see cref="Near"/>.</summary>
    public double? StudsAcross { get; init; }
}
