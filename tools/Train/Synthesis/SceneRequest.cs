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
}
