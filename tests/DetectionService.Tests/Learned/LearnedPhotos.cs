using KitLens.Train.Synthesis;

namespace KitLens.DetectionService.Tests.Learned;

/// <summary>
/// Generated photos for the learned detector's tests: seeds far from the training set's (which counts
/// up from 1) and from the held-out benchmark's, procedural surfaces only, so every machine draws the same.
/// </summary>
internal static class LearnedPhotos
{
    public const int SeedBase = 500_000_000;

    private static readonly SceneSynthesizer s_synthesizer = new(TextureLibrary.None);

    public static SynthPhoto Generate(int seed, SceneRequest request) => s_synthesizer.Generate(SeedBase + seed, request);
}
