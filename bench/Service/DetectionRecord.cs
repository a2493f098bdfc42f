using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// Every model's every detection on the evaluation set, the held-out set and a few 4000 x 3000 photos,
/// one line each with the part, the confidence and the box written to the last bit. Two builds whose
/// records are equal find and name exactly the same parts, which is what a change made only for speed
/// must keep; the accuracy tables would hide a change that moves a box without changing a score.
/// </summary>
public static class DetectionRecord
{
    public static void Write(string path)
    {
        var photos = new List<(string Name, byte[] Jpeg)>();
        photos.AddRange(AccuracyResults.Photos.Select((p, i) => ($"evaluation/{i}", p.Jpeg)));
        var synthesizer = new SceneSynthesizer(TextureLibrary.Load());
        photos.AddRange(HeldOutSet.Generate(synthesizer, HeldOutAccuracy.PhotoCount).Select((p, i) => ($"held-out/{i}", p.Jpeg)));
        photos.AddRange(HeldOutSet.Generate(synthesizer, 4, 4000, 3000, HeldOutSet.SeedBase + 100_000).Select((p, i) => ($"12mp/{i}", p.Jpeg)));

        using var detector = new PartDetector(PartCatalogue.LoadDefault());
        var lines = new string[photos.Count][];
        Parallel.For(0, photos.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) }, i =>
        {
            lines[i] = detector.DetectAll(ImageDecoder.Decode(photos[i].Jpeg, long.MaxValue))
                .SelectMany((found, m) => found.Select(d => Line(photos[i].Name, detector.Models[m].Key, d)))
                .ToArray();
        });

        string text = string.Join("\n", lines.SelectMany(l => l)) + "\n";
        File.WriteAllText(path, text);
        string digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        Console.WriteLine($"{lines.Sum(l => l.Length)} detections on {photos.Count} photos written to {path}; SHA-256 {digest}");
    }

    private static string Line(string photo, string model, DetectedPart d) =>
        string.Create(CultureInfo.InvariantCulture, $"{photo}\t{model}\t{d.Part.Name}\t{d.Confidence:R}\t{d.XMin:R}\t{d.YMin:R}\t{d.XMax:R}\t{d.YMax:R}");
}
