using System.Text.Json;
using KitLens.Train.Synthesis;

namespace KitLens.Train.Training;

/// <summary>
/// The generated training set on disk: one JPEG per photo and "labels.json" with every photo's truth,
/// the boxes of the things on it that are not parts, and its conditions. Photo i is drawn with seed i + 1, from the training textures only; three photos in
/// twenty-five hold no parts.
/// </summary>
internal static class TrainingSet
{
    public const string LabelsFile = "labels.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static void Write(SceneSynthesizer synthesizer, string folder, int count, int width, int height)
    {
        Directory.CreateDirectory(folder);
        var entries = new Entry[count];
        int done = 0;
        Parallel.For(0, count, i =>
        {
            // Some photos hold no part at all, only a bare surface or other things, so that a busy
            // surface or clutter learns to stay below any threshold on its own.
            SceneContents contents = (i % 25) switch
            {
                3 or 11 => SceneContents.ClutterOnly,
                19 => SceneContents.Empty,
                _ => SceneContents.Parts,
            };
            SynthPhoto photo = synthesizer.Generate(i + 1, new SceneRequest(width, height) { Contents = contents });
            string file = $"photo-{i + 1:D5}.jpg";
            File.WriteAllBytes(Path.Combine(folder, file), photo.Jpeg);
            entries[i] = new Entry(file, photo.Width, photo.Height, photo.Conditions, photo.Parts, photo.Clutter);
            int finished = Interlocked.Increment(ref done);
            if (finished % 100 == 0 || finished == count)
            {
                lock (entries)
                {
                    Progress.Line("training set", (double)finished / count, $"{finished} of {count} photos");
                }
            }
        });

        Progress.Done($"wrote {count} photos and {LabelsFile} to {folder}");
        File.WriteAllText(Path.Combine(folder, LabelsFile), JsonSerializer.Serialize(entries, s_json));
    }

    public static IReadOnlyList<Entry> Read(string folder)
    {
        string labels = Path.Combine(folder, LabelsFile);
        Entry[] entries = JsonSerializer.Deserialize<Entry[]>(File.ReadAllText(labels), s_json)
            ?? throw new InvalidDataException($"{labels} is empty");
        if (entries.Any(e => e.Clutter is null))
        {
            throw new InvalidDataException($"{labels} was written before the set recorded where non-part objects lie: delete {folder} and train again to make a new set");
        }

        return entries;
    }

    /// <summary>One photo of the set.</summary>
    public sealed record Entry(string File, int Width, int Height, SceneConditions Conditions, IReadOnlyList<TruthPart> Parts, IReadOnlyList<ClutterBox> Clutter);
}
