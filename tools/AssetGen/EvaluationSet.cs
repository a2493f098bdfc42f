using System.Text.Json;
using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>
/// A labelled set of generated photos for measuring the detectors; the same seed gives the same set.
/// It is drawn wider than the samples, so that figures on it say how the detectors generalise: 15 to
/// 100 studs across, tilted views, parts' sides seen through a real camera, tinted light, dim and
/// bright exposures, light and mid-grey tables, pairs of parts laid against each other and some
/// transparent parts.
/// </summary>
public static class EvaluationSet
{
    public const int DefaultSeed = 20240611;

    /// <summary>What every evaluation photo may vary.</summary>
    public static SceneOptions Options(int minParts = 6, int maxParts = 14) => new(minParts, maxParts, 0.3)
    {
        StudsAcross = null,
        TouchingShare = 0.25,
        MaxTilt = 0.35,
        LightTint = 0.06,
        VariedLight = true,
        VariedTables = true,
        SidesShown = true,
    };

    public static IReadOnlyList<LabelledPhoto> Generate(PartCatalogue catalogue, int count, int seed = DefaultSeed, int width = 1600, int height = 1200)
    {
        IReadOnlyList<Scene> scenes = Scenes(catalogue, count, seed, width, height);
        var photos = new LabelledPhoto[count];
        Parallel.For(0, count, i => photos[i] = LabelledPhoto.From($"eval-{i + 1:D3}.jpg", scenes[i], SceneRenderer.RenderJpeg(scenes[i], 85)));
        return photos;
    }

    /// <summary>The scenes <see cref="Generate"/> renders, in photo order: what each photo's table and light were.</summary>
    public static IReadOnlyList<Scene> Scenes(PartCatalogue catalogue, int count, int seed = DefaultSeed, int width = 1600, int height = 1200)
    {
        var generator = new SceneGenerator(catalogue, seed);
        SceneOptions options = Options();
        var scenes = new List<Scene>();
        for (int i = 0; i < count; i++)
        {
            // Every fourth photo is taken in portrait.
            scenes.Add(i % 4 == 3 ? generator.Next(height, width, options) : generator.Next(width, height, options));
        }

        return scenes;
    }

    /// <summary>Writes the photos and one "labels.json" with every photo's truth boxes.</summary>
    public static void Write(IReadOnlyList<LabelledPhoto> photos, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (LabelledPhoto photo in photos)
        {
            File.WriteAllBytes(Path.Combine(folder, photo.FileName), photo.Jpeg);
        }

        var labels = photos.Select(p => new { file = p.FileName, width = p.Width, height = p.Height, studsAcross = p.StudsAcross, parts = p.Truth });
        File.WriteAllText(
            Path.Combine(folder, "labels.json"),
            JsonSerializer.Serialize(labels, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
    }
}
