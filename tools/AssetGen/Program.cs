/*
 * Command-line entry point that parses the options, loads the catalogue and then takes one of two
 * paths. With --eval it writes only the labelled set and returns; otherwise it finds the
 * repository root, redraws the pictures and writes the samples. The exit code is 0 on success and
 * 2 for an unknown option, while other failures surface as exceptions.
 */
using KitLens.DetectionService.Catalogue;

namespace KitLens.AssetGen;

/// <summary>
/// Generates the app's part pictures and sample photos, and on request a labelled evaluation set.
/// Usage: AssetGen [--root DIR] [--seed N] [--eval DIR [--count N]]
/// Without --eval it redraws the shipped src/App/Assets/Pictures/Parts/*.png and writes src/App/Assets/Samples/*.jpg.
/// </summary>
public static class Program
{
    /// <summary>
    /// Applies to both paths: Main passes the seed explicitly, so EvaluationSet.DefaultSeed is not
    /// used from here.
    /// </summary>
    public const int DefaultSeed = 7;

    public static int Main(string[] args)
    {
        string? root = null;
        string? evalFolder = null;
        int count = 120;
        int seed = DefaultSeed;
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds check keeps an option in last place from reading past the array.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--root":
                    root = value;
                    // Skips the value just consumed, so the loop's own increment lands on the next
                    // option.
                    i++;
                    break;
                case "--eval":
                    evalFolder = value;
                    i++;
                    break;
                case "--count":
                    count = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--seed":
                    seed = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    Console.Error.WriteLine("usage: AssetGen [--root DIR] [--seed N] [--eval DIR [--count N]]");
                    return 2;
            }
        }

        PartCatalogue catalogue = PartCatalogue.LoadDefault();
        // Returns before the root is resolved, so this path also works outside the repository and
        // ignores --root.
        if (evalFolder is not null)
        {
            EvaluationSet.Write(EvaluationSet.Generate(catalogue, count, seed), evalFolder);
            Console.WriteLine($"wrote {count} labelled photos to {evalFolder}");
            return 0;
        }

        root ??= FindRepositoryRoot();
        string pictures = Path.Combine(root, "src", "App", "Assets", "Pictures", "Parts");
        string samples = Path.Combine(root, "src", "App", "Assets", "Samples");
        // Only overwrites PNGs already there, so this folder must exist, whereas WriteAll creates
        // its own.
        int shipped = CataloguePictures.WriteShipped(catalogue, pictures);
        SamplePhotos.WriteAll(catalogue, samples, seed);
        Console.WriteLine($"redrew {shipped} shipped pictures in {pictures}");
        Console.WriteLine($"wrote {SamplePhotos.Count} samples to {samples}");
        return 0;
    }

    /// <summary>
    /// Climbs from the current directory until a folder holds KitLens.slnx; GetDirectoryName gives
    /// null above the top folder, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        string? folder = Directory.GetCurrentDirectory();
        while (folder is not null && !File.Exists(Path.Combine(folder, "KitLens.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        return folder ?? throw new InvalidOperationException("run inside the repository or pass --root");
    }
}
