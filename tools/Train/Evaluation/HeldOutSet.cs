using KitLens.Train.Synthesis;

namespace KitLens.Train.Evaluation;

/// <summary>
/// Photos for scoring, drawn with seeds that training never uses and, for photographed surfaces, only
/// the held-out textures. The sixteen combinations of the four conditions take turns, so every
/// condition holds in half of the photos.
/// </summary>
public static class HeldOutSet
{
    /// <summary>Training draws seeds from 1 upward; held-out seeds start far above any training set.</summary>
    public const int SeedBase = 700_000_000;

    public static IReadOnlyList<SynthPhoto> Generate(SceneSynthesizer synthesizer, int count, int width = 1600, int height = 1200, int seedBase = SeedBase)
    {
        var photos = new SynthPhoto[count];
        Parallel.For(0, count, i =>
        {
            var request = new SceneRequest(width, height)
            {
                Textured = (i & 1) != 0,
                Touching = (i & 2) != 0,
                Tilted = (i & 4) != 0,
                Near = (i & 8) != 0,
                HeldOut = true,
            };
            photos[i] = synthesizer.Generate(seedBase + i, request);
        });
        return photos;
    }
}
