using BenchmarkDotNet.Running;

namespace KitLens.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks BenchmarkDotNet's switcher picks; "--accuracy" alone prints the detection
    /// accuracy table and the naming table on the training renderer's held-out photos without timing
    /// anything ("--accuracy --seed N" the same for photos drawn from seed N on, which no tuning has seen; N
    /// far above the training set's seeds, which count up from 1), "--pitch" how well the stud pitch is read on both renderers' photos, "--held-out" the
    /// held-out detection table, "--colour-misses FILE" where the colour names go wrong (one line per
    /// matched box to FILE), "--size-misses FILE" the same for the sizes with the cause of each miss,
    /// and "--detections FILE" writes every model's detections to FILE for comparing two builds.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["--accuracy"])
        {
            _ = Service.AccuracyResults.Scores;
            Console.WriteLine(Service.HeldOutNaming.Run());
            return;
        }

        if (args is ["--accuracy", "--seed", string seed])
        {
            int n = int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture);
            Service.AccuracyResults.PrintForSeed(n);
            Console.WriteLine(Service.HeldOutNaming.Run(n));
            return;
        }

        if (args is ["--pitch"])
        {
            Service.PitchReadings.Run();
            return;
        }

        if (args is ["--held-out"])
        {
            _ = Service.HeldOutAccuracy.Figures;
            return;
        }

        if (args is ["--colour-misses", string misses])
        {
            Service.ColourBreakdown.Write(misses);
            return;
        }

        if (args is ["--size-misses", string sizes])
        {
            Service.SizeBreakdown.Write(sizes);
            return;
        }

        if (args is ["--detections", string path])
        {
            Service.DetectionRecord.Write(path);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
