using System.Text.Json;
using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>A labelled set of generated photos for measuring the detectors; the same seed gives the same set.</summary>
public static class EvaluationSet
{
    public const int DefaultSeed = 20240611;

    public static IReadOnlyList<LabelledPhoto> Generate(PartCatalogue catalogue, int count, int seed = DefaultSeed, int width = 1600, int height = 1200)
    {
        var generator = new SceneGenerator(catalogue, seed);
        var scenes = new List<Scene>();
        for (int i = 0; i < count; i++)
        {
            // Every fourth photo is taken in portrait; parts lie closer together than in the samples.
            scenes.Add(i % 4 == 3 ? generator.Next(height, width, 6, 14, 0.3) : generator.Next(width, height, 6, 14, 0.3));
        }

        var photos = new LabelledPhoto[count];
        Parallel.For(0, count, i =>
        {
            Scene scene = scenes[i];
            byte[] jpeg = SceneRenderer.RenderJpeg(scene, 85);
            var truth = scene.Parts.Select(p =>
            {
                (double x0, double y0, double x1, double y1) = scene.Bounds(p);
                return new TruthBox(p.Part.Name, p.Part.Colour.Name, x0 / scene.Width, y0 / scene.Height, x1 / scene.Width, y1 / scene.Height);
            }).ToList();
            photos[i] = new LabelledPhoto($"eval-{i + 1:D3}.jpg", jpeg, scene.Width, scene.Height, truth);
        });
        return photos;
    }

    /// <summary>Writes the photos and one "labels.json" with every photo's truth boxes.</summary>
    public static void Write(IReadOnlyList<LabelledPhoto> photos, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (LabelledPhoto photo in photos)
        {
            File.WriteAllBytes(Path.Combine(folder, photo.FileName), photo.Jpeg);
        }

        var labels = photos.Select(p => new { file = p.FileName, width = p.Width, height = p.Height, parts = p.Truth });
        File.WriteAllText(
            Path.Combine(folder, "labels.json"),
            JsonSerializer.Serialize(labels, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
    }
}
