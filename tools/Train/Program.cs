using System.Diagnostics;
using System.Globalization;
using KitLens.BackboneCut;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;
using KitLens.Train.Training;
using Onnx;

namespace KitLens.Train;

/// <summary>
/// Makes the learned detector's training set and trains its head.
/// <code>
/// Train set   [--set DIR] [--count N]                     write the generated training set
/// Train train [--set DIR] [--count N] [--minutes M] [--held-out N] [--head FILE] [--from FILE] [--rate R]
///             make the set if DIR has none, train, write the head, print the held-out score; with
///             --from, go on training a head written before instead of starting from nothing
/// Train score [--held-out N] [--head FILE]                 score a trained head with several decoder settings
/// </code>
/// Photographed surfaces come from the Debian packages gimp-data and sweethome3d (see train.sh).
/// </summary>
public static class Program
{
    public const int PhotoWidth = 768;
    public const int PhotoHeight = 576;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("set" or "train" or "score"))
        {
            Console.Error.WriteLine("usage: Train set|train|score [--set DIR] [--count N] [--minutes M] [--held-out N] [--head FILE] [--from FILE] [--rate R]");
            return 2;
        }

        string root = FindRepositoryRoot();
        var options = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["--set"] = Path.Combine(root, "tools", "Train", "obj", "training-set"),
            ["--count"] = "5000",
            ["--minutes"] = "36",
            ["--held-out"] = "200",
            ["--head"] = Path.Combine(root, "src", "DetectionService", "Learned", "learned-head.onnx"),
            ["--from"] = "",
            ["--rate"] = "2e-3",
        };
        for (int i = 1; i < args.Length; i += 2)
        {
            if (!options.ContainsKey(args[i]) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"unknown or incomplete option {args[i]}");
                return 2;
            }

            options[args[i]] = args[i + 1];
        }

        TextureLibrary textures = TextureLibrary.Load();
        if (!textures.IsComplete)
        {
            Console.Error.WriteLine($"the photographed surfaces are missing: apt-get install -y {TextureLibrary.Packages}");
            return 1;
        }

        var synthesizer = new SceneSynthesizer(textures);
        string folder = options["--set"];
        int count = Number(options["--count"]);
        if (args[0] == "set" || (args[0] == "train" && !File.Exists(Path.Combine(folder, TrainingSet.LabelsFile))))
        {
            TrainingSet.Write(synthesizer, folder, count, PhotoWidth, PhotoHeight);
            if (args[0] == "set")
            {
                return 0;
            }
        }

        string backbone = Path.Combine(root, "tools", "BackboneCut", "obj", "cut", BackboneCutFiles.Backbone);
        if (!File.Exists(backbone))
        {
            Console.Error.WriteLine($"{backbone} is missing: build the service first (dotnet build src/DetectionService)");
            return 1;
        }

        if (args[0] == "score")
        {
            ScoreHead(synthesizer, backbone, options["--head"], Number(options["--held-out"]),
            [
                new(0.5, 1), new(0.45, 1), new(PeakDecoder.SameBoxOverlap, 1), new(0.3, 1),
                .. new[] { 0.4, 0.45, 0.5, 0.55, 0.6, 0.7 }.Select(fuse => new DecoderSetting(PeakDecoder.SameBoxOverlap, fuse)),
                .. new[] { 0.1, 0.25, 0.5, 1 }.Select(support => new DecoderSetting(PeakDecoder.SameBoxOverlap, PeakDecoder.FuseOverlap) { Support = support }),
            ]);
            return 0;
        }

        string from = options["--from"];
        if (from.Length > 0 && !File.Exists(from))
        {
            Console.Error.WriteLine($"the head to go on from, {from}, does not exist");
            return 1;
        }

        var run = new TrainingRun(count, TimeSpan.FromMinutes(Number(options["--minutes"])), float.Parse(options["--rate"], CultureInfo.InvariantCulture), from);
        return Train(synthesizer, folder, backbone, options["--head"], run, Number(options["--held-out"]));
    }

    private static int Train(SceneSynthesizer synthesizer, string folder, string backbone, string headPath, TrainingRun run, int heldOut)
    {
        var clock = Stopwatch.StartNew();

        // A larger set on disk serves a smaller run: the first photos are taken.
        IReadOnlyList<TrainingSet.Entry> entries = TrainingSet.Read(folder).Take(run.Count).ToList();
        var weights = new HeadWeights(256, 64, HeadLayout.Channels);
        (PhotoFeatures[] photos, CellTargets[] targets) = ExtractFeatures(folder, entries, backbone, weights, clock);

        // The sessions are gone; what the decoding left behind should not sit beside the training.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        bool warm = run.From.Length > 0;
        if (warm)
        {
            // Read after the scales are measured: the import divides them out of the folded weights.
            HeadImporter.Import(run.From, weights);
            Console.WriteLine($"going on from {run.From}");
        }

        var trainer = new HeadTrainer(photos, targets, weights, seed: 14, negativesPerPhoto: 500, initialise: !warm);
        double loss = trainer.Train(run.Budget, maxEpochs: 60, learningRate: run.LearningRate);

        string earlier = warm ? EarlierTraining(run.From) : "";
        var metadata = new Dictionary<string, string>
        {
            ["trained"] = string.Create(CultureInfo.InvariantCulture, $"{earlier}{entries.Count} generated photos, {trainer.Epochs} epochs at rate {run.LearningRate:G3}, final loss {loss:F4}"),
            ["command"] = warm ? $"tools/Train/train.sh --from <the previous head> --rate {run.LearningRate.ToString(CultureInfo.InvariantCulture)}" : "tools/Train/train.sh",
        };
        ModelProto head = HeadExporter.Export(weights, metadata);
        head.WriteToFile(headPath);
        Console.WriteLine($"wrote the head to {headPath} ({new FileInfo(headPath).Length / 1024} KiB)");
        ScoreHead(synthesizer, backbone, headPath, heldOut, [new(PeakDecoder.SameBoxOverlap, PeakDecoder.FuseOverlap) { Support = PeakDecoder.Support }]);
        Console.WriteLine($"done in {clock.Elapsed:hh\\:mm\\:ss}");
        return 0;
    }

    /// <summary>
    /// The backbone's features of every photo and the head's targets, on all cores. The channel scales
    /// are measured on the first photos and written into <paramref name="weights"/>, which the export
    /// folds into the head.
    /// </summary>
    private static (PhotoFeatures[] Photos, CellTargets[] Targets) ExtractFeatures(string folder, IReadOnlyList<TrainingSet.Entry> entries, string backbone, HeadWeights weights, Stopwatch clock)
    {
        var photos = new PhotoFeatures[entries.Count];
        var targets = new CellTargets[entries.Count];
        int sessions = Math.Max(1, Environment.ProcessorCount / 5);
        using var banks = new DisposableList<FeatureBank>(Enumerable.Range(0, sessions).Select(_ => new FeatureBank(backbone, 5)));
        FeatureBank first = banks.Take();
        (float[] scale8, float[] scale16, float[] scale32) = first.MeasureScales(entries.Take(60).Select(e => File.ReadAllBytes(Path.Combine(folder, e.File))));
        banks.Give(first);
        scale8.CopyTo(weights.Scale8, 0);
        scale16.CopyTo(weights.Scale16, 0);
        scale32.CopyTo(weights.Scale32, 0);
        int done = 0;
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = sessions }, () => banks.Take(), (i, _, bank) =>
        {
            TrainingSet.Entry entry = entries[i];
            photos[i] = bank.Extract(File.ReadAllBytes(Path.Combine(folder, entry.File)), scale8, scale16, scale32);
            double scale = (double)photos[i].InputWidth / entry.Width;
            targets[i] = CellTargets.Build(entry.Parts, entry.Clutter, scale, photos[i].InputWidth, photos[i].InputHeight);
            int finished = Interlocked.Increment(ref done);
            if (finished % 100 == 0 || finished == entries.Count)
            {
                Progress.Line("features", (double)finished / entries.Count, $"{finished} of {entries.Count} photos, {clock.Elapsed:hh\\:mm\\:ss}");
            }

            return bank;
        }, banks.Give);
        Progress.Done($"features of {entries.Count} photos in {clock.Elapsed:hh\\:mm\\:ss}");
        return (photos, targets);
    }

    /// <summary>Joins the head to the backbone and scores the whole network on held-out photos, once for each way of reading the boxes.</summary>
    private static void ScoreHead(SceneSynthesizer synthesizer, string backbone, string headPath, int count, DecoderSetting[] settings)
    {
        string combined = Path.Combine(Path.GetTempPath(), $"learned-detector-{Environment.ProcessId}.onnx");
        HeadGraft.Graft(ModelProto.Parser.ParseFromFile(backbone), ModelProto.Parser.ParseFromFile(headPath)).WriteToFile(combined);
        try
        {
            ScoreHeldOut(synthesizer, combined, count, settings);
        }
        finally
        {
            File.Delete(combined);
        }
    }

    private static void ScoreHeldOut(SceneSynthesizer synthesizer, string modelPath, int count, DecoderSetting[] settings)
    {
        IReadOnlyList<SynthPhoto> photos = HeldOutSet.Generate(synthesizer, count);
        using var network = new LearnedNetwork(modelPath);
        var maps = new HeadMaps[photos.Count];
        Parallel.For(0, photos.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
            maps[i] = network.Run(ImageDecoder.Decode(photos[i].Jpeg, long.MaxValue)));

        foreach (DecoderSetting setting in settings)
        {
            var scored = photos.Select((photo, i) => new ScoredPhoto(
                PeakDecoder.Decode(maps[i], LearnedDetectorModel.MinimumScore, sameBoxOverlap: setting.SameBoxOverlap, fuseOverlap: setting.FuseOverlap, support: setting.Support).Select(b => new ScoredBox(b.Score, b.XMin, b.YMin, b.XMax, b.YMax)).ToList(),
                photo.Parts,
                photo.Width,
                photo.Height,
                photo.Conditions)).ToList();
            Console.WriteLine($"held-out score ({count} photos, unseen seeds and textures; {setting}): {DetectionScorer.Score(scored)}");
            foreach ((string condition, AccuracyFigures figures) in DetectionScorer.ByCondition(scored))
            {
                Console.WriteLine($"  {condition,-17} {figures}");
            }
        }
    }

    /// <summary>What the head a run goes on from says of its own training, so the new head's record keeps it.</summary>
    private static string EarlierTraining(string path)
    {
        StringStringEntryProto? trained = ModelProto.Parser.ParseFromFile(path).MetadataProps.FirstOrDefault(p => p.Key == "trained");
        return trained is null ? "" : $"{trained.Value}; then ";
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static string FindRepositoryRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            string? folder = start;
            while (folder is not null && !File.Exists(Path.Combine(folder, "KitLens.slnx")))
            {
                folder = Path.GetDirectoryName(folder);
            }

            if (folder is not null)
            {
                return folder;
            }
        }

        throw new InvalidOperationException("run inside the repository");
    }
}
