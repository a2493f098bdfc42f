using BenchmarkDotNet.Running;

namespace KitLens.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks BenchmarkDotNet's switcher picks; "--accuracy" alone prints the detection
    /// accuracy table without timing anything.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["--accuracy"])
        {
            _ = Service.AccuracyResults.Scores;
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
