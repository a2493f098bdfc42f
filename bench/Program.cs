using BenchmarkDotNet.Running;

namespace KitLens.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks BenchmarkDotNet's switcher picks; "--accuracy" alone prints the detection
    /// accuracy table and the naming table on the training renderer's held-out photos without timing anything.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["--accuracy"])
        {
            _ = Service.AccuracyResults.Scores;
            Console.WriteLine(Service.HeldOutNaming.Run());
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
